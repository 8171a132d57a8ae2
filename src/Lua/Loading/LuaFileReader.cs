using System.Text;
using Engine;
using LuaBinding.Files;

namespace LuaBinding;

/// <summary>One piece of script code and the chunk name its errors and tracebacks show.</summary>
public sealed record LuaCodeFile(byte[] Code, string ChunkName);

/// <summary>
/// Finds script code for a file name: in bundle mode among registered code (the name without its
/// extension is the key, so "Init.lua" is found under "Init"), otherwise as a file on the search path.
/// Main thread only.
/// </summary>
public sealed class LuaFileReader
{
    private readonly Dictionary<string, byte[]> _code = new(StringComparer.Ordinal);
    private readonly List<string> _searchPaths = new();

    /// <summary>The reader of the process, used by runtimes created without one.</summary>
    public static LuaFileReader Default { get; } = new();

    /// <summary>True: code comes from registered code assets; false: from files on the search path.</summary>
    public bool BundleMode { get; set; } = true;

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    public int CodeCount => _code.Count;

    /// <summary>Registers code under a key; a later registration under the same key replaces the earlier one.</summary>
    public void AddCode(string key, byte[] code)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(code);
        _code[Normalize(key)] = code;
    }

    public void AddCode(string key, string code) => AddCode(key, Encoding.UTF8.GetBytes(code ?? throw new ArgumentNullException(nameof(code))));

    public bool HasCode(string key) => _code.ContainsKey(Normalize(key));

    public void ClearCode() => _code.Clear();

    /// <summary>Adds a folder searched in file mode, after those added before.</summary>
    public void AddSearchPath(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        string full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full)) _searchPaths.Add(full);
    }

    public void ClearSearchPaths() => _searchPaths.Clear();

    /// <summary>
    /// The code of <paramref name="fileName"/> (for example "Init.lua" or "Game/Main.lua"), or null when
    /// there is none; in bundle mode a miss is logged as "zipMap中没有......" and the name.
    /// </summary>
    public LuaCodeFile? Read(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        return BundleMode ? ReadRegistered(fileName) : ReadFile(fileName);
    }

    private LuaCodeFile? ReadRegistered(string fileName)
    {
        string key = KeyOf(fileName);
        if (_code.TryGetValue(key, out byte[]? code)) return new LuaCodeFile(Prepare(code), "@" + key + ".lua");
        Log.Error("zipMap中没有......" + fileName);
        return null;
    }

    // The search folders decide as the data folder does for io: a link that leads out of them, a pipe or a
    // file past the size ceiling is refused (a pipe would block the main thread), a missing file is looked
    // for in the next folder.
    private LuaCodeFile? ReadFile(string fileName)
    {
        string relative = Normalize(fileName);
        if (relative.Split('/').Contains("..")) return null;
        var folders = new ScriptFolders(null, [.. _searchPaths]);
        foreach (string root in _searchPaths)
        {
            foreach (string candidate in Candidates(relative))
            {
                string path = Path.Combine(root, candidate);
                if (!File.Exists(path) && new FileInfo(path).LinkTarget is null) continue;
                string full = folders.Resolve(path, ScriptFileUse.ReadInstalled, out string reason)
                    ?? throw new IOException(reason);
                // Relative names: Lua shortens long chunk names in messages.
                return new LuaCodeFile(Prepare(folders.ReadAllBytes(full)), "@" + candidate);
            }
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string relative)
    {
        yield return relative;
        if (!relative.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) yield return relative + ".lua";
    }

    /// <summary>The registration key of a file name: separators as '/', the extension after the last '.' removed.</summary>
    public static string KeyOf(string fileName)
    {
        string name = Normalize(fileName);
        int dot = name.LastIndexOf('.');
        int slash = name.LastIndexOf('/');
        return dot > slash ? name[..dot] : name;
    }

    private static string Normalize(string name) => name.Replace('\\', '/').TrimStart('/');

    /// <summary>
    /// Drops a UTF-8 byte order mark, then a first line starting with '#' (a shebang) as Lua's own file
    /// loader does; its line break stays, so line numbers in errors do not move.
    /// </summary>
    private static byte[] Prepare(byte[] code)
    {
        int start = code.Length >= 3 && code[0] == 0xEF && code[1] == 0xBB && code[2] == 0xBF ? 3 : 0;
        if (start < code.Length && code[start] == '#')
        {
            int newline = Array.IndexOf(code, (byte)'\n', start);
            start = newline < 0 ? code.Length : newline;
        }
        return start == 0 ? code : code[start..];
    }
}
