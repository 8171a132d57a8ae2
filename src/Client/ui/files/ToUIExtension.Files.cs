using System.Text;
using Engine;
using LuaBinding.Files;

// The scripts call these with paths of their own making, so every path goes through the application's
// ScriptFolders first: writes stay in the persistent data folder, reads too unless they name installed data.
public sealed partial class ToUIExtension
{
    /// <summary>Creates an empty file unless one exists.</summary>
    public void CreateFile(string file) => Utils.CreateFile(Writable(file, "create"));

    /// <summary>Writes <paramref name="content"/> unless a file exists at the path; an existing file is left as it is.</summary>
    public void SaveFile(string file, string content) => Utils.SaveFile(Writable(file, "save"), content);

    /// <summary>Deletes the file if it exists; the path must lie in a folder the scripts may write.</summary>
    /// <exception cref="UnauthorizedAccessException">The path lies outside the folders the scripts may write.</exception>
    public void DeleteFile(string file) => Utils.DeleteFile(Writable(file, "delete"));

    /// <summary>
    /// Leaves the file holding exactly <paramref name="content"/>. The new text is written beside it and
    /// moved over it, so a failed write never leaves the old content deleted. A missing folder is made first, so
    /// a save into a fresh folder (the saved chat's) is not lost.
    /// </summary>
    public void WriteFile(string file, string content)
    {
        string path = Writable(file, "write");
        if (Path.GetDirectoryName(path) is { Length: > 0 } folder) Utils.CreateDirectory(folder);
        Utils.ReplaceFile(path, content);
    }

    /// <summary>
    /// The whole file as text, or null when there is none or it cannot be read (logged when the path is
    /// refused). With <paramref name="isPersPath"/> false the file may also lie in the installed data
    /// folder. Both forms read the local file directly: only a path where a file exists gets past the first
    /// check, so there is nothing to fetch and nothing to wait for on the main thread.
    /// </summary>
    public string? LoadFile(string file, bool isPersPath = true)
    {
        if (string.IsNullOrEmpty(file)) return null;
        ScriptFolders folders = ScriptFolders.OfApplication();
        string? path = folders.Resolve(file, isPersPath ? ScriptFileUse.Read : ScriptFileUse.ReadInstalled, out string reason);
        if (path is null)
        {
            Log.Warning($"Failed to read the file '{file}': {reason}.");
            return null;
        }
        if (!File.Exists(path)) return null;
        try
        {
            return Encoding.UTF8.GetString(StripByteOrderMark(folders.ReadAllBytes(path)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Failed to read the file '{file}': {ex.Message}");
            return null;
        }
    }

    private static string Writable(string file, string operation)
    {
        ArgumentNullException.ThrowIfNull(file);
        return ScriptFolders.OfApplication().Resolve(file, ScriptFileUse.Write, out string reason)
            ?? throw new UnauthorizedAccessException($"Failed to {operation} the file '{file}': {reason}.");
    }

    private static ReadOnlySpan<byte> StripByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes;
}
