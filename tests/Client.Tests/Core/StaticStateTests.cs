using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Client.Tests.Boot;

namespace Client.Tests.Core;

/// <summary>
/// Every mutable static of the host's assemblies is on the one written list, docs/process-wide-state.md, with
/// its kind and reason: a new static fails here until it is listed, and a listed one that is gone fails too.
/// </summary>
public sealed partial class StaticStateTests
{
    private static readonly Assembly[] Host =
    [
        typeof(ClientHost).Assembly,
        typeof(LuaBinding.LuaState).Assembly,
        typeof(Assets.AssetPackage).Assembly,
        typeof(Engine.EngineRuntime).Assembly,
    ];

    [Fact]
    public void Every_mutable_static_is_on_the_list()
    {
        var listed = Listed().Select(r => r.Key).ToHashSet();
        string[] unlisted = MutableStatics().Where(s => !listed.Contains(s)).Order().ToArray();
        Assert.Empty(unlisted);
    }

    [Fact]
    public void Every_listed_static_exists()
    {
        var statics = MutableStatics().ToHashSet();
        string[] stale = Listed().Select(r => r.Key).Where(k => !statics.Contains(k)).ToArray();
        Assert.Empty(stale);
    }

    [Fact]
    public void Every_row_names_a_kind_and_a_reason_once()
    {
        var rows = Listed().ToArray();
        Assert.NotEmpty(rows);
        string[] doubled = rows.GroupBy(r => r.Key).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
        Assert.Empty(doubled);
        string[] bad = rows.Where(r => r.Kind is not ("host" or "boot" or "process") || r.Why.Length < 10).Select(r => r.Key).ToArray();
        Assert.Empty(bad);
    }

    [Fact]
    public void The_host_statics_read_none_once_their_owner_has_ended()
    {
        string[] owned = Listed().Where(r => r.Kind == "host").Select(r => r.Key).ToArray();
        Assert.Contains("Client RunningHost.s_current", owned);
        Assert.Contains("Engine Engine.EngineRuntime._current", owned);
        using (var client = new BootedClient(game => game.Add(BootedClient.InitScript, """function Start() print("GAME START") end""")))
        {
            client.Boot();
            client.RunUntilStarted();
            Assert.NotNull(Read("Client RunningHost.s_current"));
            Assert.NotNull(Read("Engine Engine.EngineRuntime._current"));
        }
        string[] left = owned.Where(k => Read(k) is not null).ToArray();
        Assert.Empty(left);
    }

    [Fact]
    public void Every_member_of_the_boot_state_is_on_its_list_and_only_those()
    {
        string[] listed = BootStateRows().ToArray();
        Assert.Empty(listed.GroupBy(m => m).Where(g => g.Count() > 1).Select(g => g.Key));
        var members = typeof(BootState).GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Select(p => p.Name)
            .Concat(typeof(BootState).GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
                .Where(m => m.IsGenericMethodDefinition && m.ReturnType.IsGenericParameter).Select(m => m.Name + "<T>"))
            .ToHashSet();
        string[] unlisted = members.Where(m => !listed.Contains(m)).Order().ToArray();
        Assert.Empty(unlisted);
        string[] stale = listed.Where(m => !members.Contains(m)).ToArray();
        Assert.Empty(stale);
    }

    private static IEnumerable<string> BootStateRows()
    {
        string path = Path.Combine(TestPaths.RepositoryRoot, "docs", "process-wide-state.md");
        foreach (string line in File.ReadLines(path))
        {
            Match m = BootRow().Match(line);
            if (m.Success) yield return m.Groups["member"].Value;
        }
    }

    private static object? Read(string key)
    {
        string assemblyName = key[..key.IndexOf(' ')], member = key[(key.IndexOf(' ') + 1)..];
        Assembly assembly = Host.Single(a => a.GetName().Name == assemblyName);
        Type type = assembly.GetTypes().Single(t => t.FullName!.Replace('+', '.') + "." + member[(member.LastIndexOf('.') + 1)..] == member);
        string name = member[(member.LastIndexOf('.') + 1)..];
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        FieldInfo field = type.GetField(name, Statics) ?? type.GetField("<" + name + ">k__BackingField", Statics)
            ?? throw new InvalidOperationException("Failed to find the static '" + key + "'.");
        return field.GetValue(null);
    }

    /// <summary>
    /// Static fields neither readonly nor const, static auto-properties with a setter (by their backing
    /// field), and readonly ones that hold a mutable collection.
    /// </summary>
    private static IEnumerable<string> MutableStatics()
    {
        const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Assembly assembly in Host)
            foreach (Type type in assembly.GetTypes().Where(t => !Generated(t)))
                foreach (FieldInfo field in type.GetFields(Statics))
                {
                    if (field.IsLiteral || (field.IsInitOnly && !MutableCollection(field.FieldType))) continue;
                    string? name = field.Name.StartsWith('<')
                        ? field.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? field.Name[1..field.Name.IndexOf('>')] : null
                        : field.Name;
                    if (name is null) continue;   // the compiler's own caches
                    yield return assembly.GetName().Name + " " + type.FullName!.Replace('+', '.') + "." + name;
                }
    }

    /// <summary>A readonly static holding a list, map, set, queue or stack still changes: it is state too (arrays are tables of constants).</summary>
    private static bool MutableCollection(Type type) =>
        type.IsGenericType && type.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent"
        && !type.Name.StartsWith("IReadOnly", StringComparison.Ordinal) && !type.IsValueType;

    private static bool Generated(Type type) =>
        type.GetCustomAttribute<CompilerGeneratedAttribute>() is not null || (type.DeclaringType is { } outer && Generated(outer));

    private static IEnumerable<(string Key, string Kind, string Why)> Listed()
    {
        string path = Path.Combine(TestPaths.RepositoryRoot, "docs", "process-wide-state.md");
        foreach (string line in File.ReadLines(path))
        {
            Match m = Row().Match(line);
            if (m.Success) yield return (m.Groups["asm"].Value + " " + m.Groups["member"].Value, m.Groups["kind"].Value, m.Groups["why"].Value.Trim());
        }
    }

    [GeneratedRegex(@"^\| `(?<member>\w+(?:<T>)?)` \| `")]
    private static partial Regex BootRow();

    [GeneratedRegex(@"^\| (?<asm>\w+) \| `(?<member>[^`]+)` \| (?<kind>\w+) \| (?<why>.*) \|$")]
    private static partial Regex Row();
}
