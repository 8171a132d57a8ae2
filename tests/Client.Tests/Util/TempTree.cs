namespace Client.Tests.Util;

/// <summary>A scratch directory under the system temp folder; <see cref="Root"/> ends with "/".</summary>
internal sealed class TempTree : IDisposable
{
    public TempTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "gh-util-" + Guid.NewGuid().ToString("N")) + "/";
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Put(string relative, string content = "x")
    {
        string path = Root + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>Every file below <paramref name="relativeDir"/>, relative to it, with "/" separators, sorted.</summary>
    public string[] Files(string relativeDir = "")
    {
        string dir = Root + relativeDir;
        return Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
