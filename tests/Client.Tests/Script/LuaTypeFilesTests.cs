using System.Reflection;
using Client.Tests.Boot;
using Engine;
using LuaBinding.Annotations;

namespace Client.Tests.Script;

/// <summary>The editor's annotation files: written by the build, and saying what the binding accepts where the mapping is not obvious.</summary>
public class LuaTypeFilesTests
{
    private static string Text(string cls) =>
        LuaTypeFiles.All().Single(f => f.Key == cls + ".lua").Value.Replace("\r\n", "\n");

    // The annotation lines just above "function Cls:Name(" (or "Cls.Name(").
    private static List<string> Block(string cls, string function)
    {
        string[] lines = Text(cls).Split('\n');
        int at = Array.FindIndex(lines, l => l.StartsWith("function " + cls + function + "(", StringComparison.Ordinal));
        Assert.True(at >= 0, $"no function {cls}{function} in {cls}.lua");
        var block = new List<string> { lines[at] };
        for (int i = at - 1; i >= 0 && lines[i].StartsWith("---", StringComparison.Ordinal); i--) block.Insert(0, lines[i]);
        return block;
    }

    [Fact]
    public void The_build_wrote_every_file_and_nothing_else_into_the_game_types_folder()
    {
        string folder = Path.Combine(TestPaths.RepositoryRoot, "game", "types");
        var expected = LuaTypeFiles.All().ToDictionary(f => f.Key, f => f.Value);
        var onDisk = Directory.GetFiles(folder, "*.lua").Append(Path.Combine(folder, LuaTypeFiles.LuacheckFile)).Where(File.Exists).Select(Path.GetFileName).ToHashSet();
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), onDisk.Order(StringComparer.Ordinal)!);
        foreach (var (name, text) in expected) Assert.Equal(text, File.ReadAllText(Path.Combine(folder, name)));
        // A module's file names the module on its meta line, so the editor's require finds it.
        Assert.All(expected.Where(f => f.Key.EndsWith(".lua", StringComparison.Ordinal)), f => Assert.StartsWith(
            LuaTypeFiles.Header + (LuaModuleAnnotations.Modules.Contains(f.Key[..^4]) ? "---@meta " + f.Key[..^4] + "\n" : "---@meta\n"), f.Value));
    }

    // The language server skips a file it cannot parse; Lua's own compiler must accept every one.
    [Fact]
    public void Every_file_is_valid_Lua()
    {
        using var host = new ScriptHost();
        var state = host.NewRuntime("");
        foreach (var (name, text) in LuaTypeFiles.All())
        {
            string level = new('=', 1 + Enumerable.Range(0, 8).First(n => !text.Contains("]" + new string('=', n + 1) + "]", StringComparison.Ordinal)));
            object? error = state.DoString($"local f, e = load([{level}[{text}]{level}], '{name}', 't') return e", "check.lua");
            Assert.True(error is null, $"{name}: {error}");
        }
    }

    public static TheoryData<Type, string> OverloadCases() => new()
    {
        { typeof(AndroidSDKController), "SDKPay" },
        { typeof(PoolManager), "Collect" },
        { typeof(SceneObject), "GetComponent" },
    };

    // One declaration (the fullest form) and one ---@overload per other C# overload of the same kind.
    [Theory]
    [MemberData(nameof(OverloadCases))]
    public void Every_overload_of_a_method_is_offered(Type type, string method)
    {
        MethodInfo[] forms = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == method && !m.IsGenericMethod && m.GetCustomAttribute<ObsoleteAttribute>() is null).ToArray();
        Assert.True(forms.Length > 1, $"{type.Name}.{method} has no overloads to check");
        List<string> block = Block(type.Name, ":" + method);
        Assert.Equal(forms.Length - 1, block.Count(l => l.StartsWith("---@overload fun(self: " + type.Name, StringComparison.Ordinal)));
        int most = forms.Max(f => f.GetParameters().Length);
        Assert.Equal(most, block.Count(l => l.StartsWith("---@param ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Optional_arguments_are_optional_parameters_with_their_types()
    {
        MethodInfo silence = typeof(AudioClip).GetMethod(nameof(AudioClip.Silence))!;
        var expected = silence.GetParameters().Select(p => $"---@param {p.Name}{(p.IsOptional ? "?" : "")} {(p.ParameterType == typeof(string) ? "string" : p.ParameterType == typeof(int) ? "integer" : "number")}");
        List<string> block = Block("AudioClip", ".Silence");
        Assert.Equal(expected, block.Where(l => l.StartsWith("---@param ", StringComparison.Ordinal)));
        Assert.Contains("---@param frequency? integer", block);
        Assert.Contains("---@return AudioClip", block);
    }

    [Fact]
    public void Out_values_are_extra_results_after_the_return_value_and_not_parameters()
    {
        // bool Dictionary<string, int>.TryGetValue(string key, out int value)
        List<string> block = Block("Dictionary_string_int", ":TryGetValue");
        Assert.Equal(
            ["---@param key string", "---@return boolean", "---@return integer value", "function Dictionary_string_int:TryGetValue(key) end"],
            block);
    }

    [Theory]
    [InlineData(typeof(Button))]
    [InlineData(typeof(Slider))]
    public void Events_are_add_and_remove_functions_taking_a_handler_of_the_delegate_shape(Type type)
    {
        EventInfo[] events = type.GetEvents(BindingFlags.Public | BindingFlags.Instance);
        Assert.NotEmpty(events);
        foreach (EventInfo e in events)
        {
            ParameterInfo[] ps = e.EventHandlerType!.GetMethod("Invoke")!.GetParameters();
            string handler = "---@param handler fun(" + string.Join(", ", ps.Select(p => p.Name + ": " + (p.ParameterType == typeof(float) ? "number" : p.ParameterType == typeof(bool) ? "boolean" : p.ParameterType.Name))) + ")";
            foreach (string verb in new[] { "add_", "remove_" })
            {
                List<string> block = Block(type.Name, ":" + verb + e.Name);
                Assert.Equal([handler, $"function {type.Name}:{verb}{e.Name}(handler) end"], block[^2..]);
            }
        }
    }

    public static TheoryData<Type> EnumCases() => new() { typeof(GameSessionState), typeof(LoadSceneMode), typeof(ScreenOrientation), typeof(ResType) };

    [Theory]
    [MemberData(nameof(EnumCases))]
    public void Enums_are_tables_of_numbers_and_parameters_name_them(Type type)
    {
        string text = Text(type.Name);
        Assert.Contains($"---@enum {type.Name}\n{type.Name} = {{\n", text, StringComparison.Ordinal);
        foreach (object v in Enum.GetValues(type))
            Assert.Contains($"    {Enum.GetName(type, v)} = {Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)},\n", text, StringComparison.Ordinal);
        Assert.Equal(Enum.GetValues(type).Length, text.Split('\n').Count(l => l.StartsWith("    ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Byte_arrays_are_strings_and_lists_are_their_own_classes()
    {
        Assert.Contains(Block("GameSession", ":SendProtocol"), l => l == "---@param message string");
        Assert.Contains(Block("GameSession", ":GetProtocols"), l => l == "---@return List_CS2LuaProtocol");
        string list = Text("List_CS2LuaProtocol");
        Assert.Contains("---@field [integer] CS2LuaProtocol 0-based\n", list, StringComparison.Ordinal);
        Assert.Contains("---@field Count integer read-only", list, StringComparison.Ordinal);
        Assert.Contains("---@class Button : Selectable\n", Text("Button"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_contract_names_exactly_the_globals_the_host_binds()
    {
        using var host = new ScriptHost();
        host.Init("");
        var bound = host.Logs.Select(l => l.Message)
            .Where(m => m.StartsWith("Lua function _G.", StringComparison.Ordinal) && m.EndsWith(" not exists", StringComparison.Ordinal))
            .Select(m => m["Lua function _G.".Length..^" not exists".Length]);
        Assert.Equal(bound, LuaTypeFiles.Contract.Select(c => c.Name));
        string contract = LuaTypeFiles.All().Single(f => f.Key == "_Contract.lua").Value;
        Assert.Contains("---@param scene Scene\n---@param mode LoadSceneMode\nfunction OnSceneLoaded(scene, mode) end\n", contract, StringComparison.Ordinal);
        Assert.Contains("---@param state GameSessionState\nfunction OnSessionStateChanged(state) end\n", contract, StringComparison.Ordinal);
    }

    private static string ModuleText(string module) =>
        LuaTypeFiles.All().Single(f => f.Key == module + ".lua").Value.Replace("\r\n", "\n");

    // The annotated members of a module's table: its functions and its ---@field lines (the class's own).
    private static SortedSet<string> AnnotatedMembers(string module)
    {
        string local = module.Replace('.', '_');
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string line in ModuleText(module).Split('\n'))
        {
            if (line.StartsWith("function " + local + ".", StringComparison.Ordinal)) names.Add(line["function ".Length..line.IndexOf('(')][(local.Length + 1)..]);
            else if (line.StartsWith("---@field ", StringComparison.Ordinal)) names.Add(line.Split(' ')[1]);
        }
        return names;
    }

    public static TheoryData<string> Modules() => new(LuaModuleAnnotations.Modules);

    // What the editor offers after require is what the runtime's module table holds: no member missing, none made up.
    [Theory]
    [MemberData(nameof(Modules))]
    public void A_module_file_lists_exactly_the_members_of_the_table_require_returns(string module)
    {
        using var host = new ScriptHost();
        var state = host.Init("");
        string live = (string)host.Eval(state, $"local t = {{}} for k in pairs(require '{module}') do t[#t + 1] = k end table.sort(t) return table.concat(t, ',')")!;
        Assert.Equal(live, string.Join(",", AnnotatedMembers(module)));
        string text = ModuleText(module);
        Assert.EndsWith("\nreturn " + module.Replace('.', '_') + "\n", text, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string> ResultCases() => new()
    {
        // module, function, a call: the annotation's ---@return lines must count what the call returns
        { "pb", "load", "return pb.load('')" },
        { "pb", "typefmt", "return pb.typefmt('v')" },
        { "pb", "loadfile", "return pb.loadfile('no-such-file.pb')" },
        { "pb.slice", "leave", "return require('pb.slice').new('abc'):leave()" },
        { "pb.slice", "len", "return require('pb.slice').new('abc'):len()" },
        { "pb.io", "read", "return require('pb.io').read('no-such-file.bin')" },
        { "cjson.safe", "decode", "return require('cjson.safe').decode('{')" },
        { "cjson.safe", "encode", "return require('cjson.safe').encode(print)" },
        { "cjson", "encode_sparse_array", "return require('cjson').encode_sparse_array()" },
    };

    [Theory]
    [MemberData(nameof(ResultCases))]
    public void Results_are_annotated_as_many_as_the_module_returns(string module, string function, string call)
    {
        using var host = new ScriptHost();
        var state = host.Init("");
        long count = (long)host.Eval(state, $"local pb = require 'pb' local function n(...) return select('#', ...) end return n((function() {call} end)())")!;
        List<string> block = ModuleBlock(module, function);
        Assert.Equal(count, block.Count(l => l.StartsWith("---@return ", StringComparison.Ordinal)));
    }

    // Every name the editor offers for pb.option is one the module accepts.
    [Fact]
    public void The_option_names_offered_are_accepted_by_pb_option()
    {
        string[] options = ModuleText("pb").Split('\n').Where(l => l.StartsWith("---| \"", StringComparison.Ordinal)).Select(l => l.Split('"')[1]).ToArray();
        Assert.Equal(21, options.Length);
        using var host = new ScriptHost();
        var state = host.Init("");
        foreach (string option in options)
            Assert.Equal(true, host.Eval(state, $"return pcall(require('pb').option, '{option}')"));
        Assert.Equal(false, host.Eval(state, "return pcall(require('pb').option, 'no_such_option')"));
    }

    private static List<string> ModuleBlock(string module, string function)
    {
        string[] lines = ModuleText(module).Split('\n');
        string local = module.Replace('.', '_');
        int at = Array.FindIndex(lines, l => l.StartsWith("function " + local + "." + function + "(", StringComparison.Ordinal));
        Assert.True(at >= 0, $"no function {function} in {module}.lua");
        var block = new List<string> { lines[at] };
        for (int i = at - 1; i >= 0 && lines[i].StartsWith("---", StringComparison.Ordinal); i--) block.Insert(0, lines[i]);
        return block;
    }
}
