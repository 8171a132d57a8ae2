using System.Text;

// Guarded single-file and directory operations: creating what exists or deleting what is missing is no error.
public static partial class Utils
{
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public static void CreateDirectory(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!Directory.Exists(path))
            Directory.CreateDirectory(path);
    }

    /// <summary>Creates an empty file unless one exists; an existing file is left untouched.</summary>
    public static void CreateFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path))
            return;
        // OpenOrCreate never truncates, so a file created by someone else in between survives.
        using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
    }

    /// <summary>Writes <paramref name="content"/> as UTF-8 (no BOM) unless a file already exists at <paramref name="path"/>.</summary>
    public static void SaveFile(string path, string content)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path))
            return;
        WriteFileAtomically(path, Utf8NoBom.GetBytes(content ?? string.Empty), overwrite: false);
    }

    /// <summary>Leaves the file holding exactly <paramref name="content"/> (UTF-8, no BOM), written beside it and moved over it.</summary>
    public static void ReplaceFile(string path, string content)
    {
        ArgumentNullException.ThrowIfNull(path);
        WriteFileAtomically(path, Utf8NoBom.GetBytes(content ?? string.Empty), overwrite: true);
    }

    /// <summary>Leaves the file holding exactly <paramref name="content"/>, written beside it and moved over it.</summary>
    public static void ReplaceFileBytes(string path, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(content);
        WriteFileAtomically(path, content, overwrite: true);
    }

    public static void DeleteFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>Deletes the directory if it exists; with <paramref name="flag"/> false a non-empty one fails.</summary>
    public static void DeleteDirectory(string path, bool flag)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Directory.Exists(path))
            Directory.Delete(path, flag);
    }

    // The bytes go to a sibling temporary file that is moved into place, so a failed write never leaves a
    // half-written file at the path (which the existence guards would then keep for good).
    private static void WriteFileAtomically(string path, byte[] bytes, bool overwrite)
    {
        string temp = TempSiblingOf(path);
        try
        {
            File.WriteAllBytes(temp, bytes);
            try
            {
                File.Move(temp, path, overwrite);
            }
            catch (IOException) when (!overwrite && File.Exists(path))
            {
                // Someone created the file in between: theirs stays.
            }
        }
        finally
        {
            TryDeleteQuietly(temp);
        }
    }

    private static string TempSiblingOf(string path) => path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";

    private static void TryDeleteQuietly(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (IOException)
        {
            // Best effort: the temporary file is not the result.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void RequireDirectoryPath(string path, string name)
    {
        ArgumentNullException.ThrowIfNull(path, name);
        if (!path.EndsWith('/') && !path.EndsWith(Path.DirectorySeparatorChar))
            throw new ArgumentException($"Failed to use directory '{path}': a directory path must end with '/'.", name);
    }
}
