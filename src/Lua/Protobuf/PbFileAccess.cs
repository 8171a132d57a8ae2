namespace LuaBinding.Protobuf;

/// <summary>
/// The files and standard streams "pb.io" may use. Scripts can arrive through an update, so a file name
/// a script gives is never used as it stands: it is resolved under <see cref="Folder"/>, and absolute
/// names, drive letters and ".." segments are refused before the host is asked. Hosts supply the reads
/// and writes (their own file helpers); <see cref="StandardStreamsOnly"/> gives scripts no files at all.
/// </summary>
public abstract class PbFileAccess
{
    /// <param name="folder">The folder file names are resolved under; null gives no files.</param>
    protected PbFileAccess(string? folder)
    {
        Folder = folder == null ? null : Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
    }

    /// <summary>Only the standard streams: every file name is refused. Modules opened without an access get it.</summary>
    public static PbFileAccess StandardStreamsOnly { get; } = new NoFiles();

    /// <summary>The absolute folder file names are resolved under, or null when there are no files.</summary>
    public string? Folder { get; }

    /// <summary>Reads a whole file; <paramref name="fullPath"/> is already resolved inside <see cref="Folder"/>.</summary>
    /// <exception cref="IOException">The file cannot be read (reported to the script as nil and a message).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read (likewise).</exception>
    protected abstract byte[] ReadFile(string fullPath);

    /// <summary>Creates or replaces a file with <paramref name="bytes"/>; <paramref name="fullPath"/> is already resolved.</summary>
    /// <exception cref="IOException">The file cannot be written (reported to the script as nil and a message).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written (likewise).</exception>
    protected abstract void WriteFile(string fullPath, byte[] bytes);

    /// <summary>The stream <c>pb.io.read()</c> reads to its end; pb.io never disposes it.</summary>
    public virtual Stream OpenStandardInput() => Console.OpenStandardInput();

    /// <summary>The stream <c>pb.io.write(...)</c> writes to and flushes; pb.io never disposes it.</summary>
    public virtual Stream OpenStandardOutput() => Console.OpenStandardOutput();

    internal byte[] Read(string fullPath) => ReadFile(fullPath);

    internal void Write(string fullPath, byte[] bytes) => WriteFile(fullPath, bytes);

    /// <summary>
    /// The absolute path of <paramref name="name"/> inside <see cref="Folder"/>, or null with the reason
    /// it is refused.
    /// </summary>
    internal string? Resolve(string name, out string reason)
    {
        reason = "";
        if (Folder == null)
        {
            reason = "this host gives pb.io no files, only the standard streams";
            return null;
        }
        if (name.Length == 0)
        {
            reason = "empty file name";
            return null;
        }
        if (name.Contains('\0'))
        {
            reason = "file name contains a zero byte";
            return null;
        }
        if (IsAbsolute(name))
        {
            reason = $"absolute path '{name}' refused: pb.io takes paths relative to the data folder";
            return null;
        }
        string full = Path.GetFullPath(name, Folder);
        if (HasParentSegment(name) || !IsInside(full))
        {
            reason = $"path '{name}' leaves the data folder";
            return null;
        }
        return full;
    }

    private static bool IsAbsolute(string name) =>
        name[0] is '/' or '\\'
        || (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0]))
        || Path.IsPathRooted(name);

    private static bool HasParentSegment(string name)
    {
        foreach (Range part in name.AsSpan().SplitAny('/', '\\'))
        {
            if (name.AsSpan()[part].Trim() is "..") return true;
        }
        return false;
    }

    private bool IsInside(string full)
    {
        StringComparison comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return full.Length > Folder!.Length
            && full.StartsWith(Folder, comparison)
            && full[Folder.Length] == Path.DirectorySeparatorChar;
    }

    private sealed class NoFiles() : PbFileAccess(null)
    {
        protected override byte[] ReadFile(string fullPath) => throw new UnauthorizedAccessException();

        protected override void WriteFile(string fullPath, byte[] bytes) => throw new UnauthorizedAccessException();
    }
}
