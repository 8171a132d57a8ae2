using Engine;
using LuaBinding;
using LuaBinding.Generated;

namespace Client.Tests.Script;

/// <summary>Live reload: real script files in a temporary folder, edited while a runtime runs on a headless engine.</summary>
public sealed class LiveReloadTests : IDisposable
{
    private const string Init = """
        local Counter = require "Game.Counter"
        function Update() last = Counter.Describe() end
        """;

    private const string CounterV1 = """
        local M = { hits = 0 }
        function M.Hit() M.hits = M.hits + 1 end
        function M.Describe() return "v1:" .. M.hits end
        return M
        """;

    // The new version keeps the hit count through its hook.
    private const string CounterV2 = """
        local M = { hits = 0 }
        function M.Hit() M.hits = M.hits + 10 end
        function M.Describe() return "v2:" .. M.hits end
        function M.__reload(old, new) new.hits = old.hits end
        return M
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "live-reload-" + Guid.NewGuid().ToString("N"));
    private readonly ScriptHost _host = new();
    private readonly LuaState _state;
    private readonly LuaLiveReload _reload;

    public LiveReloadTests()
    {
        Write("Init.lua", Init);
        Write("Game/Counter.lua", CounterV1);
        string baseScripts = Path.Combine(_folder, "base");
        LuaBaseScripts.WriteTo(baseScripts);
        var reader = new LuaFileReader { BundleMode = false };
        reader.AddSearchPath(Path.Combine(_folder, "game"));
        reader.AddSearchPath(baseScripts);
        _state = new LuaState(reader);
        _state.Start();
        ClientLuaExports.Register(_state);
        _host.Caller.Init(_state);
        _reload = _host.Root.AddComponent<LuaLiveReload>();
        _reload.Watch(_state, [Path.Combine(_folder, "game")], _host.Caller);
    }

    public void Dispose()
    {
        _state.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private void Write(string file, string text)
    {
        string path = Path.Combine(_folder, "game", file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string Eval(string code) => (string)_state.DoString(code, "probe.lua")!;

    // Frames with the host's Update call, as the boot component makes them, until the condition holds (at most 10 s).
    private bool RunUntil(Func<bool> done)
    {
        for (int i = 0; i < 500; i++)
        {
            _host.Engine.Step(0.02);
            _host.Caller.CallGameUpdate();
            if (done()) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    [Fact]
    public void An_edited_module_runs_its_new_code_for_every_holder_and_its_hook_keeps_state()
    {
        Eval("local c = require 'Game.Counter' c.Hit() c.Hit() return ''");
        _host.Caller.CallGameUpdate();
        Assert.Equal("v1:2", Eval("return last"));

        Write("Game/Counter.lua", CounterV2);
        // Init.lua's local still holds the first table: the new functions reached it in place.
        Assert.True(RunUntil(() => Eval("return last") == "v2:2"), "the edit did not arrive: " + Eval("return last"));
        Assert.Equal("v2:12", Eval("local c = require 'Game.Counter' c.Hit() return c.Describe()"));
        Assert.Equal("true", Eval("return tostring(rawequal(require 'Game.Counter', package.loaded['Game.Counter']))"));
        Assert.Contains(_host.Logs, l => l.Message == "Live reload: reloaded 'Game/Counter.lua'.");
        Assert.Equal(1, _reload.ReloadCount);
    }

    public static TheoryData<string, string, string> BrokenEdits() => new()
    {
        // A syntax error: reported by the compiler with its line.
        { "local M = {}\nfunction M.Describe()\n  return 'v3' +\nend\nreturn M\n", "Game/Counter.lua:4:", "unexpected symbol" },
        // A runtime error while the new file runs.
        { "local M = {}\n\nlocal x = nil .. 'boom'\nreturn M\n", "Game/Counter.lua:3:", "concatenate" },
        // A failing hook.
        { "local M = {}\nfunction M.Describe() return 'v3' end\nfunction M.__reload(old)\n  error('cannot carry ' .. old.hits)\nend\nreturn M\n", "Game/Counter.lua:4:", "cannot carry 0" },
    };

    [Theory]
    [MemberData(nameof(BrokenEdits))]
    public void A_broken_edit_is_logged_with_its_line_and_the_old_code_keeps_running(string broken, string position, string reason)
    {
        Write("Game/Counter.lua", broken);
        Assert.True(RunUntil(() => _host.Logs.Any(l => l.Type == LogType.Error && l.Message.StartsWith("Failed to reload 'Game/Counter.lua'", StringComparison.Ordinal))),
            "no error was logged");
        string error = _host.Logs.Last(l => l.Message.StartsWith("Failed to reload", StringComparison.Ordinal)).Message;
        Assert.Contains(position, error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Equal("v1:0", Eval("return last"));
        Assert.Equal(0, _reload.ReloadCount);

        // Fixing the file brings the new code in.
        Write("Game/Counter.lua", CounterV2);
        Assert.True(RunUntil(() => Eval("return last") == "v2:0"));
    }

    [Fact]
    public void A_reload_that_does_not_compile_prints_its_one_line_on_the_terminal_and_the_log_keeps_the_stack()
    {
        TextWriter terminal = Console.Error;
        bool console = Log.ConsoleOutput;
        var printed = new StringWriter();
        Console.SetError(printed);
        Log.ConsoleOutput = true;
        try
        {
            Write("Game/Counter.lua", (string)BrokenEdits().First()[0]);
            Assert.True(RunUntil(() => printed.ToString().Contains("Failed to reload", StringComparison.Ordinal)), "nothing was printed");
        }
        finally
        {
            Console.SetError(terminal);
            Log.ConsoleOutput = console;
        }
        string[] lines = printed.ToString().ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        string failure = Assert.Single(lines, l => l.Contains("Failed to reload", StringComparison.Ordinal));
        Assert.StartsWith("[Error] Failed to reload 'Game/Counter.lua': ", failure, StringComparison.Ordinal);
        Assert.EndsWith("(the old code keeps running)", failure, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // The log's subscribers (the log file) still get where it was reported from.
        Assert.Contains(_host.Engine.LogSnapshot(), l => l.Message.StartsWith("Failed to reload", StringComparison.Ordinal) && l.Stack.Contains(nameof(LuaLiveReload), StringComparison.Ordinal));
    }

    [Fact]
    public void An_edited_entry_script_runs_again_and_the_host_calls_its_new_functions()
    {
        _host.Caller.CallGameUpdate();
        Assert.Equal("v1:0", Eval("return last"));
        Write("Init.lua", "local Counter = require 'Game.Counter'\nfunction Update() last = 'new entry ' .. Counter.Describe() end\n");
        Assert.True(RunUntil(() => Eval("return last") == "new entry v1:0"), "the entry script did not run again");
    }

    [Fact]
    public void A_module_not_yet_required_is_left_to_the_next_require_and_stopping_ends_the_watch()
    {
        Write("Game/Later.lua", "return { value = 'first' }");
        Assert.True(RunUntil(() => _host.Logs.Any(l => l.Message == "Live reload: 'Game/Later.lua' is not loaded yet; the next require reads it.")));
        Assert.Equal("first", Eval("return require('Game.Later').value"));

        _reload.Stop();
        Write("Game/Counter.lua", CounterV2);
        for (int i = 0; i < 20; i++)
        {
            _host.Engine.Step(0.02);
            Thread.Sleep(20);
        }
        _host.Caller.CallGameUpdate();
        Assert.Equal("v1:0", Eval("return last"));
    }

    [Fact]
    public void Disposing_the_runtime_stops_the_watch()
    {
        _state.Dispose();
        Assert.Empty(_reload.Folders);
        Write("Game/Counter.lua", CounterV2);
        _host.Engine.Steps(5, 0.2);
    }
}
