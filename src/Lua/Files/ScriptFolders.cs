using Engine;

namespace LuaBinding.Files;

/// <summary>What a script does with a file it names.</summary>
public enum ScriptFileUse
{
    /// <summary>Reads a file of the data folder.</summary>
    Read,

    /// <summary>Reads a file of the data folder or of the read-only installed folders.</summary>
    ReadInstalled,

    /// <summary>Creates, replaces, renames or deletes a file of the data folder.</summary>
    Write,
}

/// <summary>
/// The one place that decides which files a script may touch. Scripts arrive through the hot update, so a
/// file name a script gives is never used as it stands: a relative name is taken under
/// <see cref="DataFolder"/>, an absolute one must lie inside a folder the use allows, ".." segments are
/// refused, symbolic links are followed and must stay inside, only regular files are read or replaced
/// (a pipe would block the main thread), and no file larger than <see cref="MaxReadBytes"/> is read.
/// Every script-facing file function of the runtime and the host asks here first.
/// </summary>
public sealed class ScriptFolders
{
    private const int MaxLinkHops = 40;

    private static long s_defaultMaxReadBytes = 64L << 20;

    /// <param name="dataFolder">The writable folder relative names are taken under; null gives none.</param>
    /// <param name="installedFolders">Folders scripts may read where a function reads installed data.</param>
    public ScriptFolders(string? dataFolder, params string[] installedFolders)
    {
        ArgumentNullException.ThrowIfNull(installedFolders);
        DataFolder = dataFolder is null ? null : Normalize(dataFolder);
        InstalledFolders = installedFolders.Select(Normalize).ToArray();
    }

    /// <summary>No files at all: every name is refused.</summary>
    public static ScriptFolders None { get; } = new(null);

    /// <summary>The running engine's persistent data folder, with its installed data folder for reads that name it.</summary>
    public static ScriptFolders OfApplication() => new(Application.PersistentDataPath, Application.DataPath);

    /// <summary>The <see cref="MaxReadBytes"/> new instances start with: 64 MiB unless the host sets another.</summary>
    public static long DefaultMaxReadBytes
    {
        get => Volatile.Read(ref s_defaultMaxReadBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref s_defaultMaxReadBytes, value);
        }
    }

    /// <summary>The absolute writable folder, or null when scripts get none.</summary>
    public string? DataFolder { get; }

    public IReadOnlyList<string> InstalledFolders { get; }

    /// <summary>The largest file a script makes the host read (or opens for reading itself).</summary>
    public long MaxReadBytes { get; init; } = DefaultMaxReadBytes;

    /// <summary>The absolute path <paramref name="name"/> stands for, or null with the reason it is refused.</summary>
    public string? Resolve(string name, ScriptFileUse use, out string reason)
    {
        ArgumentNullException.ThrowIfNull(name);
        reason = "";
        IEnumerable<string> roots = RootsFor(use);
        if (!roots.Any())
        {
            reason = "scripts get no files here";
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
        if (HasParentSegment(name))
        {
            reason = $"path '{name}' leaves the data folder";
            return null;
        }
        bool absolute = IsAbsolute(name);
        // Backslashes and drive letters name nothing inside the folders where they are not separators.
        if (absolute && !Path.IsPathRooted(name))
        {
            reason = $"absolute path '{name}' refused: it is outside the data folder";
            return null;
        }
        if (!absolute && DataFolder is null)
        {
            reason = $"relative path '{name}' refused: there is no data folder";
            return null;
        }
        string full = absolute ? Path.GetFullPath(name) : Path.GetFullPath(name, DataFolder!);
        if (!roots.Any(root => IsInside(root, full)))
        {
            reason = absolute ? $"absolute path '{name}' refused: it is outside the data folder" : $"path '{name}' leaves the data folder";
            return null;
        }
        string real;
        try
        {
            real = RealPath(full);
        }
        catch (IOException e)
        {
            reason = $"path '{name}': {e.Message}";
            return null;
        }
        if (!roots.Any(root => IsInside(RealPath(root), real)))
        {
            reason = $"path '{name}' is a symbolic link that leaves the data folder";
            return null;
        }
        // Folders pass: reading or replacing one fails in the file system without blocking.
        if (FileKind.IsRegularFile(real) == false && !Directory.Exists(real))
        {
            reason = $"path '{name}' is not a regular file";
            return null;
        }
        if (use != ScriptFileUse.Write && File.Exists(real) && new FileInfo(real).Length is long size && size > MaxReadBytes)
        {
            reason = $"file '{name}' is {size} bytes, more than the {MaxReadBytes} bytes a script may read";
            return null;
        }
        return full;
    }

    /// <summary>As <see cref="Resolve(string, ScriptFileUse, out string)"/>, raising the reason.</summary>
    /// <exception cref="UnauthorizedAccessException">The name is refused.</exception>
    public string Resolve(string name, ScriptFileUse use) =>
        Resolve(name, use, out string reason) ?? throw new UnauthorizedAccessException(reason);

    /// <summary>
    /// The bytes of a file <see cref="Resolve(string, ScriptFileUse, out string)"/> gave, read up to
    /// <see cref="MaxReadBytes"/> (a file that grew past it since fails too).
    /// </summary>
    /// <exception cref="IOException">It cannot be read, is no regular file or is too large (the message says which).</exception>
    /// <exception cref="UnauthorizedAccessException">It may not be read.</exception>
    public byte[] ReadAllBytes(string fullPath)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        if (Directory.Exists(fullPath)) throw new UnauthorizedAccessException("it is a folder");
        if (FileKind.IsRegularFile(fullPath) == false) throw new IOException("not a regular file");
        using var file = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        long limit = MaxReadBytes;
        if (file.Length > limit) throw TooLarge(file.Length, limit);
        var bytes = new byte[file.Length];
        int filled = 0;
        while (filled < bytes.Length)
        {
            int read = file.Read(bytes, filled, bytes.Length - filled);
            if (read == 0) return bytes[..filled];
            filled += read;
        }
        // A file may grow while it is read (or report no length, as kernel files do): what is left counts too.
        var rest = new MemoryStream();
        byte[] buffer = new byte[81920];
        int more;
        while ((more = file.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (filled + rest.Length + more > limit) throw TooLarge(filled + rest.Length + more, limit);
            rest.Write(buffer, 0, more);
        }
        return rest.Length == 0 ? bytes : [.. bytes, .. rest.ToArray()];
    }

    private static IOException TooLarge(long size, long limit) =>
        new($"the file is {size} bytes or more, more than the {limit} bytes a script may read");

    private IEnumerable<string> RootsFor(ScriptFileUse use)
    {
        if (DataFolder is not null) yield return DataFolder;
        if (use != ScriptFileUse.ReadInstalled) yield break;
        foreach (string folder in InstalledFolders) yield return folder;
    }

    private static string Normalize(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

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

    private static StringComparison PathComparison => OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool IsInside(string root, string full) =>
        full.Length > root.Length
        && full.StartsWith(root, PathComparison)
        && (full[root.Length] == Path.DirectorySeparatorChar || root.EndsWith(Path.DirectorySeparatorChar));

    /// <summary>The path with every symbolic link along it replaced by what it names (the part that exists).</summary>
    private static string RealPath(string full)
    {
        string current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(Segments(full).Reverse());
        int hops = 0;
        while (pending.Count > 0)
        {
            string segment = pending.Pop();
            if (segment is "" or ".") continue;
            if (segment == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, segment);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) throw new IOException("too many levels of symbolic links");
            string resolved = Path.IsPathRooted(target) ? target : Path.Join(current, target);
            foreach (string s in Segments(resolved).Reverse()) pending.Push(s);
            current = Path.GetPathRoot(Path.GetFullPath(resolved))!;
        }
        return current;
    }

    private static IEnumerable<string> Segments(string path)
    {
        string root = Path.GetPathRoot(path) ?? "";
        return path[root.Length..].Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
    }
}
