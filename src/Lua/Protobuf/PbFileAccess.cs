using LuaBinding.Files;

namespace LuaBinding.Protobuf;

/// <summary>
/// The files and standard streams "pb.io" and <c>pb.loadfile</c> may use. Scripts can arrive through an
/// update, so a file name a script gives is never used as it stands: <see cref="ScriptFolders"/> decides
/// (relative names under <see cref="Folder"/>, absolute ones only inside it, no ".." segments, no links
/// or pipes that lead out, no file past its size ceiling) before the host is asked. Hosts supply the reads
/// and writes (their own file helpers); <see cref="StandardStreamsOnly"/> gives scripts no files at all.
/// </summary>
public abstract class PbFileAccess
{
    /// <param name="folder">The folder file names are resolved under; null gives no files.</param>
    protected PbFileAccess(string? folder)
        : this(folder == null ? ScriptFolders.None : new ScriptFolders(folder))
    {
    }

    /// <param name="folders">The folders scripts may use; reads and writes stay in the data folder.</param>
    protected PbFileAccess(ScriptFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        Folders = folders;
    }

    /// <summary>Only the standard streams: every file name is refused. Modules opened without an access get it.</summary>
    public static PbFileAccess StandardStreamsOnly { get; } = new NoFiles();

    /// <summary>What decides which names scripts may use.</summary>
    public ScriptFolders Folders { get; }

    /// <summary>The absolute folder file names are resolved under, or null when there are no files.</summary>
    public string? Folder => Folders.DataFolder;
    /// <summary>Reads a whole file; <paramref name="fullPath"/> is already resolved inside <see cref="Folder"/>.</summary>
    /// <exception cref="IOException">The file cannot be read (reported to the script as nil and a message).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read (likewise).</exception>
    protected abstract byte[] ReadFile(string fullPath);

    /// <summary>Creates or replaces a file with <paramref name="bytes"/>; <paramref name="fullPath"/> is already resolved.</summary>
    /// <exception cref="IOException">The file cannot be written (reported to the script as nil and a message).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written (likewise).</exception>
    protected abstract void WriteFile(string fullPath, byte[] bytes);

    /// <summary>
    /// The stream <c>pb.io.read()</c> reads to its end; pb.io never disposes it. Empty unless a host gives
    /// one: a read of the terminal the game was started from would hold the main thread.
    /// </summary>
    public virtual Stream OpenStandardInput() => Stream.Null;

    /// <summary>The stream <c>pb.io.write(...)</c> writes to and flushes; pb.io never disposes it.</summary>
    public virtual Stream OpenStandardOutput() => Console.OpenStandardOutput();

    internal byte[] Read(string fullPath) => ReadFile(fullPath);

    internal void Write(string fullPath, byte[] bytes) => WriteFile(fullPath, bytes);

    /// <summary>
    /// The absolute path of <paramref name="name"/> inside <see cref="Folder"/>, or null with the reason
    /// it is refused.
    /// </summary>
    internal string? Resolve(string name, ScriptFileUse use, out string reason)
    {
        if (Folder == null)
        {
            reason = "this host gives pb.io no files, only the standard streams";
            return null;
        }
        return Folders.Resolve(name, use, out reason);
    }

    private sealed class NoFiles() : PbFileAccess(ScriptFolders.None)
    {
        protected override byte[] ReadFile(string fullPath) => throw new UnauthorizedAccessException();

        protected override void WriteFile(string fullPath, byte[] bytes) => throw new UnauthorizedAccessException();
    }
}
