using System.Diagnostics;
using System.Text.Json;
using LuaBinding;
using LuaBinding.Debugging;
using LuaBinding.Generated;

namespace Lua.Tests.Debugging;

/// <summary>
/// The script debugger driven by an independent debug adapter client (node and the npm package
/// @vscode/debugadapter-testsupport): a runtime reads its scripts from files, as in development mode,
/// and runs one tick every few milliseconds on the test's thread while a scenario attaches, stops,
/// reads, steps and goes on.
/// </summary>
[Collection(DebuggerCollection.Name)]
public sealed class DebuggerClientTests : IDisposable
{
    // Line numbers below are the script's; the scenarios get them as arguments.
    private const string LoopScript = """
        -- The debugger tests' script: one tick a frame.
        local M = {}
        local total = 0
        local worker = coroutine.create(function()
          while true do
            local phase = "working"
            coroutine.yield(phase)
          end
        end)

        function M.Helper(x)
          local y = x + 1
          return y
        end

        function M.Tick(n)
          local doubled = n * 2
          total = total + doubled
          if M.Fail then M.Fail = nil; error("deliberate failure") end
          M.Helper(doubled)
          coroutine.resume(worker)
          return total
        end

        M.Widget = Widget("gizmo")

        -- A loop that calls nothing: the harness runs it when Spinning is set, until the time budget ends it.
        function M.Spin()
          local turns = 0
          while true do turns = turns + 1 end
        end

        return M
        """;

    private const int TickLine = 17;
    private const int NextLine = 18;
    private const int FailLine = 19;
    private const int HelperLine = 12;
    private const int CoroutineLine = 7;
    private const int SpinLine = 30;

    // Long enough that a pause that is only seen when the budget runs out is told apart from one seen at once.
    private static readonly TimeSpan SpinBudget = TimeSpan.FromSeconds(4);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "debugger-tests-" + Guid.NewGuid().ToString("N"));
    private readonly string _scripts;
    private LuaState _state;
    private readonly List<string> _errors = new();

    public DebuggerClientTests()
    {
        _scripts = Path.Combine(_folder, "_Lua");
        Directory.CreateDirectory(Path.Combine(_scripts, "Game"));
        File.WriteAllText(LoopPath, LoopScript);
        File.WriteAllText(Path.Combine(_scripts, "Harness.lua"), """
            function HarnessTick(n)
              local loop = require("Game.Loop")
              if loop.Spinning then loop.Spinning = nil; loop.Spin() end
              local total = loop.Tick(n)
              return total
            end
            """);
        LuaBaseScripts.WriteTo(BaseScripts);
        _state = OpenState(countHookWatchdog: false);
    }

    private string BaseScripts => Path.Combine(_folder, "base");

    private LuaState OpenState(bool countHookWatchdog)
    {
        var reader = new LuaFileReader { BundleMode = false };
        reader.AddSearchPath(_scripts);
        reader.AddSearchPath(BaseScripts);
        var state = new LuaState(reader) { UseCountHookWatchdog = countHookWatchdog };
        state.Start();
        Lua_TestsLuaExports.Register(state);
        Lua_TestsLuaExports.RegisterDelegates(state);
        state.DoFile("Harness.lua");
        return state;
    }

    private string LoopPath => Path.Combine(_scripts, "Game", "Loop.lua");

    public void Dispose()
    {
        _state.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    // Ticks until the scenario ends; a "reload" it reports is answered by reloading its file.
    private Dictionary<string, JsonElement> Drive(string scenario, params string[] args)
    {
        using var server = new DebugServer(0);
        using var debugger = new ScriptDebugger(server, new ScriptPaths([_scripts]));
        debugger.Use(_state);
        var reloader = new LuaModuleReloader(_state);
        using DapScenario client = DapScenario.Start(scenario, server.Port, args);
        using LuaFunctionHandle tick = _state.GetFunction("HarnessTick") ?? throw new InvalidOperationException("no tick");
        bool reloaded = false;
        var running = Stopwatch.StartNew();
        for (int n = 1; !client.HasExited && running.Elapsed < TimeSpan.FromMinutes(3); n++)
        {
            debugger.Service();
            if (!reloaded && client.Said("reload"))
            {
                reloader.Reload("Game/Loop.lua");
                reloaded = true;
            }
            try
            {
                tick.BeginPCall();
                tick.Push(n);
                tick.PCall();
                tick.EndPCall();
            }
            catch (LuaException e)
            {
                _errors.Add(e.Message);
            }
            Thread.Sleep(5);
        }
        // What the client sent last (its disconnect) is served before the result is read.
        debugger.Service();
        return client.Result();
    }

    [Fact]
    public void A_breakpoint_stops_with_the_stack_locals_and_a_host_property_and_steps_and_evaluates()
    {
        var said = Drive("basics", LoopPath, TickLine.ToString());
        Assert.True(said["verified"].GetBoolean());
        Assert.Equal(1, said["thread"].GetInt32());
        Assert.Equal("Tick", said["frame"].GetProperty("name").GetString());
        Assert.Equal(TickLine, said["frame"].GetProperty("line").GetInt32());
        Assert.Equal(LoopPath, said["frame"].GetProperty("path").GetString());
        // The harness's frame, then the host's call into Lua as one marker.
        Assert.Equal(["Tick", "HarnessTick"], said["frames"].EnumerateArray().Select(f => f.GetString()).Take(2));
        int n = int.Parse(said["local.n"].GetString()!);
        Assert.True(n >= 1);
        // A local comes into view after the line that declares it: on the breakpoint's line it is not there yet.
        Assert.False(said.ContainsKey("local.doubled"));
        Assert.Contains("M", said["upvalues"].EnumerateArray().Select(e => e.GetString()));
        Assert.Contains("Widget", said["M.keys"].EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("\"gizmo\"", said["widget.Name"].GetString());
        // doubled is not in view at the stop: evaluation sees the frame's locals as they are, a global doubled is nil.
        Assert.Contains("attempt to perform arithmetic on a nil value", SaidOrError(said, "evaluate"));
        Assert.Equal("\"gizmo!\"", said["evaluate.host"].GetString());
        Assert.Contains("the evaluation ran too long", SaidOrError(said, "evaluate.loop"));
        Assert.Equal(NextLine, said["next.line"].GetInt32());
        Assert.Equal("Helper", said["stepIn.frame"].GetProperty("name").GetString());
        Assert.Equal(HelperLine, said["stepIn.frame"].GetProperty("line").GetInt32());
        Assert.Equal((2 * n).ToString(), said["stepIn.x"].GetString());
        Assert.Equal("Tick", said["stepOut.frame"].GetProperty("name").GetString());
        Assert.True(said["continued"].GetBoolean());
        Assert.Empty(_errors);
    }

    private static string SaidOrError(Dictionary<string, JsonElement> said, string name) =>
        said.TryGetValue(name, out JsonElement v) ? v.ToString() : said.GetValueOrDefault(name + ".error").ToString();

    [Fact]
    public void Log_points_write_conditions_choose_and_hit_counts_count()
    {
        var said = Drive("conditions", LoopPath, TickLine.ToString());
        Assert.Matches("^tick [0-9]+ doubled nil\n$", said["logged"].GetString());
        Assert.Equal(3, said["condition.n.mod7"].GetInt32());
        Assert.Equal(3, said["hit.step"].GetInt32());
        Assert.True(said["bad.condition"].GetBoolean());
        Assert.Empty(_errors);
    }

    [Fact]
    public void An_uncaught_error_stops_where_it_was_raised_with_its_traceback()
    {
        var said = Drive("error", "require('Game.Loop').Fail = true");
        string text = said["text"].GetString()!;
        Assert.Contains("Game/Loop.lua:" + FailLine + ": deliberate failure", text);
        Assert.Contains("stack traceback:", text);
        Assert.Contains("in function 'HarnessTick'", text);
        Assert.Equal(FailLine, said["frame"].GetProperty("line").GetInt32());
        Assert.Equal("Tick", said["frame"].GetProperty("name").GetString());
        Assert.NotEqual("nil", said["local.n"].GetString());
        // The error goes on to the host after the stop, as without a debugger.
        Assert.Contains(_errors, e => e.Contains("deliberate failure", StringComparison.Ordinal));
    }

    [Fact]
    public void A_breakpoint_stops_in_the_new_code_after_its_file_is_reloaded()
    {
        var said = Drive("reload", LoopPath, NextLine.ToString());
        Assert.DoesNotContain("edited", said["before"].EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("\"yes\"", said["after"].GetString());
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_coroutine_stops_on_its_own_thread_and_pause_stops_the_running_scripts()
    {
        var said = Drive("coroutine", LoopPath, CoroutineLine.ToString());
        int thread = said["thread"].GetInt32();
        Assert.NotEqual(1, thread);
        Assert.Equal([1, thread], said["threads"].EnumerateArray().Select(t => t.GetInt32()));
        Assert.Equal("\"working\"", said["local.phase"].GetString());
        // The coroutine's own stack: its function only; the main thread is in Tick, resuming it.
        Assert.DoesNotContain("Tick", said["frames"].EnumerateArray().Select(f => f.GetString()));
        Assert.Contains("Tick", said["main.frames"].EnumerateArray().Select(f => f.GetString()));
        Assert.Equal("pause", said["paused"].GetString());
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_stops_a_loop_that_calls_nothing_long_before_its_time_budget_which_still_ends_it(bool countHookWatchdog)
    {
        if (countHookWatchdog)
        {
            _state.Dispose();
            _state = OpenState(countHookWatchdog: true);
        }
        // Both ways of keeping the budget are covered where the signal watchdog runs.
        Assert.Equal(WatchdogSignal.Available && !countHookWatchdog, _state.TimeBudgetBySignal);
        _state.TimeBudget = SpinBudget;
        var said = Drive("pause");
        Assert.InRange(said["pause.ms"].GetDouble(), 0, SpinBudget.TotalMilliseconds / 2);
        Assert.Equal("Spin", said["frame"].GetProperty("name").GetString());
        Assert.Equal(SpinLine, said["frame"].GetProperty("line").GetInt32());
        Assert.True(long.Parse(said["local.turns"].GetString()!) > 0);
        // Held time does not count; after continue the loop runs on until the budget ends it.
        Assert.Contains("Loop.lua:" + SpinLine + ": " + ScriptWatchdog.Message, Assert.Single(_errors), StringComparison.Ordinal);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DebuggerCollection
{
    public const string Name = "debugger";
}
