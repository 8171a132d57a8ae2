using Engine;

namespace Lua.Tests;

/// <summary>The file reader: registered code in bundle mode, files on the search path otherwise; require uses it.</summary>
public class LoadingTests : IDisposable
{
    private readonly LogRecorder _log = new();
    private readonly LuaFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData("Init.lua", "Init")]
    [InlineData("Game/Main.lua", "Game/Main")]
    [InlineData("Game\\Main.lua", "Game/Main")]
    [InlineData("Game/v1.2/Main", "Game/v1.2/Main")]
    [InlineData("Init", "Init")]
    public void A_file_name_maps_to_its_key(string fileName, string key)
    {
        Assert.Equal(key, LuaFileReader.KeyOf(fileName));
    }

    [Fact]
    public void Init_lua_is_found_under_Init_and_a_later_registration_replaces_an_earlier_one()
    {
        _f.Reader.AddCode("Init", "ran = 'first'");
        _f.Reader.AddCode("Init", "ran = '第二'");
        _f.State.DoFile("Init.lua");
        Assert.Equal("第二", _f.Eval("return ran"));
    }

    [Fact]
    public void A_missing_name_is_logged_and_fails()
    {
        LuaException e = _f.Fails("require('Game.Missing')");
        Assert.Contains("module 'Game.Missing' not found", e.Message);
        Assert.Equal(1, _log.Count("zipMap中没有......Game/Missing.lua"));
        Assert.Throws<LuaException>(() => _f.State.DoFile("Nope.lua"));
        Assert.Equal(1, _log.Count("zipMap中没有......Nope.lua"));
    }

    [Fact]
    public void Require_loads_a_module_once_and_ignores_the_file_system_in_bundle_mode()
    {
        _f.Reader.AddCode("Game/Counter", "count = (count or 0) + 1 return { n = count }");
        Assert.Equal(1L, _f.Eval("require('Game.Counter') return require('Game.Counter').n"));
        Assert.Equal("", _f.Eval("return package.path .. package.cpath"));
    }

    [Fact]
    public void A_bom_at_the_start_of_code_is_ignored()
    {
        _f.Reader.AddCode("Bom", [0xEF, 0xBB, 0xBF, .. "bom = 1"u8]);
        _f.State.DoFile("Bom.lua");
        Assert.Equal(1L, _f.Eval("return bom"));
    }

    [Theory]
    // A first line starting with '#' is skipped; line numbers stay those of the file.
    [InlineData("#!/usr/bin/env lua\nshebang = 1\nerror('at three')", "Shebang.lua:3: at three")]
    [InlineData("\uFEFF# comment\nshebang = 1\nerror('at three')", "Shebang.lua:3: at three")]
    [InlineData("#!/usr/bin/env lua", null)]
    // Only the first line.
    [InlineData("shebang = 1\n#error", "Shebang.lua:2: unexpected symbol near '#'")]
    public void A_shebang_line_is_skipped(string code, string? error)
    {
        _f.Reader.AddCode("Shebang", code);
        if (error == null)
        {
            _f.State.DoFile("Shebang.lua");
            return;
        }
        LuaException e = Assert.Throws<LuaException>(() => _f.State.DoFile("Shebang.lua"));
        Assert.Equal(error, e.Message);
    }

    [Fact]
    public void File_mode_reads_from_the_search_path_and_names_chunks_by_path()
    {
        string root = Path.Combine(Path.GetTempPath(), "lua-files-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Game"));
            LuaBaseScripts.WriteTo(root);
            File.WriteAllText(Path.Combine(root, "Init.lua"), "require('Game.Util')");
            File.WriteAllText(Path.Combine(root, "Game", "Util.lua"), "util = true\nerror('在这里')");
            var reader = new LuaFileReader { BundleMode = false };
            reader.AddSearchPath(root);
            using var state = new LuaState(reader);
            state.Start();
            LuaException e = Assert.Throws<LuaException>(() => state.DoFile("Init.lua"));
            Assert.Equal("Game/Util.lua:2: 在这里", e.Message);
            Assert.Null(reader.Read("../outside.lua"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Start_fails_clearly_when_the_base_script_is_not_among_the_code()
    {
        using var state = new LuaState(new LuaFileReader());
        LuaException e = Assert.Throws<LuaException>(state.Start);
        Assert.Equal("Failed to start the Lua runtime: the base script 'Binding/Base.lua' is not among the code.", e.Message);
    }

    [Fact]
    public void Print_writes_to_the_engine_log()
    {
        _f.Run("print('你好', 1, nil, true)");
        Assert.Equal(1, _log.Count("你好\t1\tnil\ttrue"));
    }

    [Fact]
    public void GetFunction_finds_dotted_paths_and_logs_missing_ones()
    {
        _f.Run("Game = { Main = { Tick = function() ticked = true end } }");
        _f.State.GetFunction("Game.Main.Tick")!.Call();
        Assert.Equal(true, _f.Eval("return ticked"));
        Assert.Null(_f.State.GetFunction("_G.Start"));
        Assert.Null(_f.State.GetFunction("Game.Main.Tick.Deeper"));
        Assert.Null(_f.State.GetFunction("Quiet", logMissing: false));
        Assert.Equal(1, _log.Count("Lua function _G.Start not exists"));
        Assert.Equal(0, _log.Count("Lua function Quiet not exists"));
        Assert.Contains(_log.Lines, l => l.Message == "Lua function _G.Start not exists" && l.Type == LogType.Warning);
    }
}
