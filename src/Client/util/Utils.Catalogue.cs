public static partial class Utils
{
    private const string MetaExtension = ".meta";

    /// <summary>
    /// Lists the files of the tree at <paramref name="path"/> in <paramref name="output"/>, one relative
    /// name per line (UTF-8, no BOM), files before subdirectories, depth first; ".meta" files are left
    /// out and a name is cut at the last <paramref name="suffix"/> unless it begins with it.
    /// </summary>
    public static void WriteCategory(string path, string output, string suffix)
    {
        RequireDirectoryPath(path, nameof(path));
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(suffix);
        DeleteFile(output);
        try
        {
            using var sw = new StreamWriter(output, append: false, Utf8NoBom);
            WriteFoldersCategory(sw, path, suffix, path.Length);
        }
        catch
        {
            // A catalogue cut short would pass for a whole one.
            TryDeleteQuietly(output);
            throw;
        }
    }

    private static void WriteFoldersCategory(StreamWriter? sw, string path, string suffix, int relativeBegin)
    {
        if (sw is null)
            return;
        foreach (string file in Directory.GetFiles(path))
        {
            string name = file[relativeBegin..];
            if (name.EndsWith(MetaExtension, StringComparison.Ordinal))
                continue;
            if (suffix.Length > 0 && name.IndexOf(suffix, StringComparison.Ordinal) > 0)
                name = name[..name.LastIndexOf(suffix, StringComparison.Ordinal)];
            sw.WriteLine(name);
        }
        foreach (string dir in Directory.GetDirectories(path))
            WriteFoldersCategory(sw, path + Path.GetFileName(dir) + "/", suffix, relativeBegin);
    }
}
