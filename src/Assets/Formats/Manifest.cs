using System.Text.Json;
using System.Text.Json.Serialization;

namespace Assets;

/// <summary>
/// One version's manifest: its version number, its bundles (file name, folder they hold, size, SHA-256)
/// and its assets (asset path, the bundle holding it, its kind) in the order the bundler wrote them.
/// </summary>
public sealed record Manifest
{
    [JsonPropertyName("name")] public required string Name { get; init; }
    [JsonPropertyName("version")] public required int Version { get; init; }
    [JsonPropertyName("bundles")] public required IReadOnlyList<BundleInfo> Bundles { get; init; }
    [JsonPropertyName("assets")] public required IReadOnlyList<AssetInfo> Assets { get; init; }

    /// <summary>Reads a manifest; throws <see cref="InvalidDataException"/> naming <paramref name="source"/> when it is not one.</summary>
    public static Manifest Parse(ReadOnlySpan<byte> json, string source)
    {
        Manifest? m;
        try
        {
            m = JsonSerializer.Deserialize(json, PackageJson.Default.Manifest);
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException("'" + source + "' is not a manifest: " + ex.Message, ex);
        }
        if (m?.Bundles is null || m.Assets is null) throw new InvalidDataException("'" + source + "' is not a manifest: \"bundles\" or \"assets\" is missing.");
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (BundleInfo b in m.Bundles)
        {
            if (b is null || string.IsNullOrEmpty(b.Name) || b.Size < 0 || Download.FileHash.Normalize(b.Hash) != b.Hash)
                throw new InvalidDataException("'" + source + "' has a bundle without a name, size or SHA-256 hash.");
            if (!LocalFiles.IsSafeName(b.Name))
                throw new InvalidDataException("'" + source + "' names the bundle '" + b.Name + "', which is not a plain file name.");
            bundles.Add(b.Name);
        }
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (AssetInfo a in m.Assets)
        {
            if (a is null || string.IsNullOrEmpty(a.Path) || !bundles.Contains(a.Bundle))
                throw new InvalidDataException("'" + source + "' has an asset without a path or with an unknown bundle.");
            if (!paths.Add(a.Path)) throw new InvalidDataException("'" + source + "' lists the asset '" + a.Path + "' twice.");
        }
        return m;
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, PackageJson.Default.Manifest);
}

/// <summary>A bundle file of a manifest: a zip archive named by its content hash.</summary>
public sealed record BundleInfo
{
    [JsonPropertyName("name")] public required string Name { get; init; }
    /// <summary>The asset folder whose files the bundle holds (for people reading the manifest).</summary>
    [JsonPropertyName("folder")] public string Folder { get; init; } = "";
    [JsonPropertyName("size")] public required long Size { get; init; }
    [JsonPropertyName("hash")] public required string Hash { get; init; }
}

/// <summary>An asset of a manifest: its path, the bundle holding it and its kind.</summary>
public sealed record AssetInfo
{
    [JsonPropertyName("path")] public required string Path { get; init; }
    [JsonPropertyName("bundle")] public required string Bundle { get; init; }
    [JsonPropertyName("kind")] public string Kind { get; init; } = "";
}
