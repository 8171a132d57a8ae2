using System.Reflection;

namespace LuaBinding;

/// <summary>
/// The binding's own base scripts ("Binding/Base.lua" and what it requires). They ship among the
/// game's code: the bundler copies them next to the game's scripts, and hosts without a bundle
/// register them with <see cref="AddTo"/>.
/// </summary>
public static class LuaBaseScripts
{
    private const string Prefix = "LuaBinding.Scripts/";

    /// <summary>Each script as (path relative to the code folder, for example "Binding/Base.lua", text bytes).</summary>
    public static IReadOnlyList<(string Path, byte[] Code)> All { get; } = Load();

    /// <summary>Registers the base scripts with a reader, under their keys ("Binding/Base").</summary>
    public static void AddTo(LuaFileReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        foreach ((string path, byte[] code) in All) reader.AddCode(LuaFileReader.KeyOf(path), code);
    }

    /// <summary>Writes the base scripts under a folder (for file mode).</summary>
    public static void WriteTo(string folder)
    {
        foreach ((string path, byte[] code) in All)
        {
            string target = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, code);
        }
    }

    private static List<(string, byte[])> Load()
    {
        Assembly asm = typeof(LuaBaseScripts).Assembly;
        var list = new List<(string, byte[])>();
        foreach (string name in asm.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using Stream s = asm.GetManifestResourceStream(name)!;
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            list.Add((name[Prefix.Length..].Replace('\\', '/'), ms.ToArray()));
        }
        return list;
    }
}
