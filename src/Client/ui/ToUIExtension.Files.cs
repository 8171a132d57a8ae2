using System.Text;
using Engine;

public sealed partial class ToUIExtension
{
    /// <summary>Creates an empty file unless one exists.</summary>
    public void CreateFile(string file) => Utils.CreateFile(file);

    /// <summary>Writes <paramref name="content"/> unless a file exists at the path; an existing file is left as it is.</summary>
    public void SaveFile(string file, string content) => Utils.SaveFile(file, content);

    public void DeleteFile(string file) => Utils.DeleteFile(file);

    /// <summary>
    /// Leaves the file holding exactly <paramref name="content"/>. The new text is written beside it and
    /// moved over it, so a failed write never leaves the old content deleted. A missing folder is made first, so
    /// a save into a fresh folder (the saved chat's) is not lost.
    /// </summary>
    public void WriteFile(string file, string content)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (Path.GetDirectoryName(file) is { Length: > 0 } folder) Utils.CreateDirectory(folder);
        Utils.ReplaceFile(file, content);
    }

    /// <summary>
    /// The whole file as text, or null when there is none or it cannot be read. Both forms read the local
    /// file directly: only a path where a file exists gets past the first check, so there is nothing to
    /// fetch and nothing to wait for on the main thread.
    /// </summary>
    public string? LoadFile(string file, bool isPersPath = true)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return null;
        try
        {
            return File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Failed to read the file '{file}': {ex.Message}");
            return null;
        }
    }
}
