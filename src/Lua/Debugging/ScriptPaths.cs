namespace LuaBinding.Debugging;

/// <summary>
/// The editor's file paths and the runtime's chunk names of the same scripts, both ways: a script read
/// from a script folder is named by its path under that folder ("@Game/Lobby.lua" for
/// game/Assets/Art/_Lua/Game/Lobby.lua). Names are kept without the '@'.
/// </summary>
public sealed class ScriptPaths
{
    private const string CodeFolder = "/Assets/Art/_Lua/";
    private readonly string[] _roots;

    public ScriptPaths(IEnumerable<string> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        _roots = roots.Select(r => Path.TrimEndingDirectorySeparator(Path.GetFullPath(r))).Distinct(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The chunk name ("Game/Lobby.lua") of an editor path, or null for a file outside the script folders.</summary>
    public string? ToChunk(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        full = full.Replace('\\', '/');
        foreach (string root in _roots)
        {
            string prefix = root.Replace('\\', '/') + "/";
            if (full.StartsWith(prefix, StringComparison.Ordinal)) return Clean(full[prefix.Length..]);
        }
        // Another checkout of the game (the editor's copy beside the running one): by the code folder's place.
        int at = full.LastIndexOf(CodeFolder, StringComparison.Ordinal);
        return at >= 0 ? Clean(full[(at + CodeFolder.Length)..]) : null;
    }

    /// <summary>The editor path of a chunk name: the first script folder that has the file (else the first folder).</summary>
    public string? ToPath(string chunk)
    {
        if (_roots.Length == 0 || string.IsNullOrEmpty(chunk) || chunk.Split('/').Contains("..")) return null;
        foreach (string root in _roots)
        {
            string candidate = Path.Combine(root, chunk);
            if (File.Exists(candidate)) return candidate;
        }
        return Path.Combine(_roots[0], chunk);
    }

    private static string? Clean(string relative) =>
        relative.Length == 0 || relative.Split('/').Contains("..") ? null : relative;
}
