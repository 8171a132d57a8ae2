namespace Bundler;

/// <summary>One asset of a build: its asset path, its kind, the file it came from and its bytes.</summary>
internal sealed record SourceAsset(string Path, string Kind, string SourceFile, byte[] Bytes)
{
    /// <summary>The folder part of the asset path: assets of one folder share a bundle.</summary>
    public string Folder => Path.LastIndexOf('/') is int i and > 0 ? Path[..i] : "";
}
