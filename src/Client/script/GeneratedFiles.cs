using System.Text;

/// <summary>Writes a folder of files the build makes (annotation files, reference pages) without touching what is unchanged.</summary>
internal static class GeneratedFiles
{
    /// <summary>Writes <paramref name="files"/> into <paramref name="folder"/> (each through a temporary file, so none is
    /// left half-written), skips those whose text is already there, and removes the files matching
    /// <paramref name="pattern"/> that are no longer made. Returns how many files it wrote.</summary>
    public static int WriteTo(string folder, IReadOnlyList<KeyValuePair<string, string>> files, string pattern)
    {
        Directory.CreateDirectory(folder);
        var names = new HashSet<string>(StringComparer.Ordinal);
        int written = 0;
        foreach (KeyValuePair<string, string> f in files)
        {
            names.Add(f.Key);
            string path = Path.Combine(folder, f.Key);
            if (File.Exists(path) && File.ReadAllText(path) == f.Value) continue;
            string temp = path + ".tmp";
            File.WriteAllText(temp, f.Value, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            written++;
        }
        foreach (string stale in Directory.GetFiles(folder, pattern))
            if (!names.Contains(Path.GetFileName(stale))) File.Delete(stale);
        return written;
    }
}
