using Engine;
using LuaBinding;

namespace Client.Tests.Script;

public class LuaCallerTests : IDisposable
{
    private const string AllGlobals = """
        calls = {}
        local function record(name) return function(...) local parts = { name } for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end calls[#calls + 1] = table.concat(parts, ':') end end
        for _, name in ipairs({ 'Start', 'FixedUpdate', 'Update', 'LateUpdate', 'OnApplicationFocus', 'OnApplicationPause',
          'OnApplicationQuit', 'OnSceneLoaded', 'OnBackKeyCode', 'OnSessionStateChanged', 'Reconnect', 'OnReceiveMessageByHttp',
          'OnReceiveMessageByHttpFailed', 'OnResRelease', 'OnLuaException', 'OnSDKLogin', 'OnSDKLogout', 'OnSDKPaySuccess' }) do
          _G[name] = record(name)
        end
        """;

    private static readonly string[] Paths =
    [
        "_G.Start", "_G.FixedUpdate", "_G.Update", "_G.LateUpdate", "_G.OnApplicationFocus", "_G.OnApplicationPause",
        "_G.OnApplicationQuit", "_G.OnSceneLoaded", "_G.OnBackKeyCode", "_G.OnSessionStateChanged", "_G.Reconnect",
        "_G.OnReceiveMessageByHttp", "_G.OnReceiveMessageByHttpFailed", "_G.OnResRelease", "_G.OnLuaException",
        "_G.OnSDKLogin", "_G.OnSDKLogout", "_G.OnSDKPaySuccess",
    ];

    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    private string Calls(LuaState s) => (string)_host.Eval(s, "return table.concat(calls, ',')")!;

    public static TheoryData<string, string> CallCases() => new()
    {
        { nameof(LuaCaller.CallGameStart), "Start" },
        { nameof(LuaCaller.CallGameFixedUpdate), "FixedUpdate" },
        { nameof(LuaCaller.CallGameUpdate), "Update" },
        { nameof(LuaCaller.CallGameLateUpdate), "LateUpdate" },
        { nameof(LuaCaller.CallGameOnFocus), "OnApplicationFocus:true" },
        { nameof(LuaCaller.CallGameOnPause), "OnApplicationPause:false" },
        { nameof(LuaCaller.CallGameQuit), "OnApplicationQuit" },
        { nameof(LuaCaller.CallGameSceneLoaded), "OnSceneLoaded:{scene}:1" },
        { nameof(LuaCaller.CallBackKeyCode), "OnBackKeyCode" },
        { nameof(LuaCaller.CallGameSessionStateChanged), "OnSessionStateChanged:3" },
        { nameof(LuaCaller.CallGameReconnect), "Reconnect" },
        { nameof(LuaCaller.CallWebRequest), "OnReceiveMessageByHttp:{\"ok\":\"好\"}" },
        { nameof(LuaCaller.CallWebRequestFailed), "OnReceiveMessageByHttpFailed:timeout" },
        { nameof(LuaCaller.CallLuaResRelaese), "OnResRelease" },
        { nameof(LuaCaller.CallLuaException), "OnLuaException:boom\ntrace" },
        { nameof(LuaCaller.CallSDKLogin), "OnSDKLogin:uid=1" },
        { nameof(LuaCaller.CallSDKLogout), "OnSDKLogout:bye" },
        { nameof(LuaCaller.CallSDKPaySuccess), "OnSDKPaySuccess:paid" },
    };

    private static void Invoke(LuaCaller c, string call)
    {
        switch (call)
        {
            case nameof(LuaCaller.CallGameStart): c.CallGameStart(); break;
            case nameof(LuaCaller.CallGameFixedUpdate): c.CallGameFixedUpdate(); break;
            case nameof(LuaCaller.CallGameUpdate): c.CallGameUpdate(); break;
            case nameof(LuaCaller.CallGameLateUpdate): c.CallGameLateUpdate(); break;
            case nameof(LuaCaller.CallGameOnFocus): c.CallGameOnFocus(true); break;
            case nameof(LuaCaller.CallGameOnPause): c.CallGameOnPause(false); break;
            case nameof(LuaCaller.CallGameQuit): c.CallGameQuit(); break;
            case nameof(LuaCaller.CallGameSceneLoaded): c.CallGameSceneLoaded(EngineRuntime.Current.ActiveScene, LoadSceneMode.Additive); break;
            case nameof(LuaCaller.CallBackKeyCode): c.CallBackKeyCode(); break;
            case nameof(LuaCaller.CallGameSessionStateChanged): c.CallGameSessionStateChanged(3); break;
            case nameof(LuaCaller.CallGameReconnect): c.CallGameReconnect(); break;
            case nameof(LuaCaller.CallWebRequest): c.CallWebRequest("{\"ok\":\"好\"}"); break;
            case nameof(LuaCaller.CallWebRequestFailed): c.CallWebRequestFailed("timeout"); break;
            case nameof(LuaCaller.CallLuaResRelaese): c.CallLuaResRelaese(); break;
            case nameof(LuaCaller.CallLuaException): c.CallLuaException("boom\ntrace"); break;
            case nameof(LuaCaller.CallSDKLogin): c.CallSDKLogin("uid=1"); break;
            case nameof(LuaCaller.CallSDKLogout): c.CallSDKLogout("bye"); break;
            case nameof(LuaCaller.CallSDKPaySuccess): c.CallSDKPaySuccess("paid"); break;
            default: throw new ArgumentOutOfRangeException(nameof(call));
        }
    }

    [Theory]
    [MemberData(nameof(CallCases))]
    public void Each_call_reaches_its_global_with_its_arguments(string call, string expected)
    {
        LuaState s = _host.Init(AllGlobals);
        Invoke(_host.Caller, call);
        Assert.Equal(expected.Replace("{scene}", EngineRuntime.Current.ActiveScene.Name), Calls(s));
    }

    [Fact]
    public void Init_without_a_runtime_is_an_argument_error()
    {
        var e = Assert.Throws<ArgumentNullException>(() => _host.Caller.Init(null!));
        Assert.Equal("LuaState cannot be null.", e.Message);
    }

    [Fact]
    public void Missing_globals_are_logged_once_each_in_binding_order_and_their_calls_do_nothing()
    {
        LuaState s = _host.Init("calls = {} function Update() calls[#calls + 1] = 'Update' end");
        var missing = _host.Logs.Where(l => l.Message.StartsWith("Lua function ", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal(Paths.Where(p => p != "_G.Update").Select(p => "Lua function " + p + " not exists"), missing);
        foreach ((string call, _) in CallCases().Select(r => ((string)r[0], (string)r[1]))) Invoke(_host.Caller, call);
        Assert.Equal("Update", Calls(s));
    }

    [Fact]
    public void Init_opens_the_native_libraries_attaches_the_looper_and_runs_Init_lua_with_the_host_classes()
    {
        LuaState s = _host.Init("""
            local pb = require('pb')
            hasPb = type(pb.encode) == 'function'
            json = require('cjson').encode({ a = '中' })
            safeNil = require('cjson.safe').decode('{bad') == nil
            safe = select(2, require('cjson.safe').decode('{'))
            ver = Provider.ResVer
            n = CSharpExtensions.IntValue('12')
            data = CS2LuaProtocol(1, 'ab').Data
            UpdateBeat:Add(function() beats = (beats or 0) + 1 end)
            """);
        Assert.Equal(true, _host.Eval(s, "return hasPb and safeNil"));
        Assert.Equal("{\"a\":\"中\"}", _host.Eval(s, "return json"));
        Assert.StartsWith("Expected", (string)_host.Eval(s, "return safe")!);
        Assert.Equal("0", _host.Eval(s, "return ver"));
        Assert.Equal(12L, _host.Eval(s, "return n"));
        Assert.Equal("ab", _host.Eval(s, "return data"));
        LuaLooper looper = Assert.Single(_host.Root.Components.OfType<LuaLooper>());
        Assert.Same(s, looper.LuaState);
        _host.Engine.Step(0.02);
        Assert.Equal(1L, _host.Eval(s, "return beats"));
    }

    [Fact]
    public void An_error_in_Init_lua_ends_Init_before_any_function_is_bound()
    {
        _host.Caller.Init(_host.NewRuntime(AllGlobals));
        LuaException e = Assert.Throws<LuaException>(() => _host.Caller.Init(_host.NewRuntime(AllGlobals + "\nerror('init failed')")));
        Assert.Equal("Init.lua:8: init failed", e.Message);
        _host.Caller.CallGameUpdate();
        _host.Caller.CallGameStart();
        Assert.DoesNotContain(_host.Logs, l => l.Message.StartsWith("Lua function ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_error_in_Update_leaves_the_call_as_one_message_with_its_stack_trace()
    {
        LuaState s = _host.Init("function Update() local t = nil\nreturn t.x end\nfunction OnLuaException(m) got = m end");
        LuaException e = Assert.Throws<LuaException>(_host.Caller.CallGameUpdate);
        Assert.StartsWith("Init.lua:2: attempt to index a nil value", e.Message);
        string forwarded = e.Message + "\n" + e.StackTrace;
        _host.Caller.CallLuaException(forwarded);
        string got = (string)_host.Eval(s, "return got")!;
        Assert.StartsWith(e.Message + "\nstack traceback:", got);
        Assert.Contains("Init.lua:2: in function", got);
        Assert.Equal(0, s.Top);
    }

    [Fact]
    public void A_hanging_Update_is_stopped_by_the_time_budget_forwarded_with_its_trace_and_the_next_frame_runs()
    {
        LuaState s = _host.Init("frames = 0\nfunction Update() frames = frames + 1\nif frames == 1 then while true do end end end\nfunction OnLuaException(m) got = m end");
        s.TimeBudget = TimeSpan.FromMilliseconds(300);
        LuaException e = Assert.Throws<LuaException>(_host.Caller.CallGameUpdate);
        Assert.Equal("Init.lua:3: script ran too long", e.Message);
        _host.Caller.CallLuaException(e.Message + "\n" + e.StackTrace);
        Assert.StartsWith(e.Message + "\nstack traceback:", (string)_host.Eval(s, "return got")!);
        _host.Caller.CallGameUpdate();
        Assert.Equal(2L, _host.Eval(s, "return frames"));
        Assert.Equal(0, s.Top);
    }

    [Fact]
    public void After_StopUpdate_only_the_per_frame_calls_stop()
    {
        LuaState s = _host.Init(AllGlobals);
        _host.Caller.StopUpdate();
        _host.Caller.CallGameUpdate();
        _host.Caller.CallGameFixedUpdate();
        _host.Caller.CallGameLateUpdate();
        _host.Caller.CallGameOnFocus(false);
        _host.Caller.CallGameOnPause(true);
        _host.Caller.CallBackKeyCode();
        Assert.Equal("OnApplicationFocus:false,OnApplicationPause:true,OnBackKeyCode", Calls(s));
    }

    [Fact]
    public void Calls_between_dispose_and_the_next_Init_do_not_reach_the_disposed_runtime()
    {
        LuaState first = _host.Init(AllGlobals);
        first.Dispose();
        Assert.Null(_host.Caller.LuaState);
        foreach ((string call, _) in CallCases().Select(r => ((string)r[0], (string)r[1]))) Invoke(_host.Caller, call);
        _host.Engine.Step(0.02);

        LuaState second = _host.Init(AllGlobals);
        _host.Caller.CallGameStart();
        Assert.Equal("Start", Calls(second));
        Assert.Single(_host.Root.Components.OfType<LuaLooper>());
        Assert.Same(second, _host.Root.GetComponent<LuaLooper>()!.LuaState);
    }

    [Fact]
    public void Init_needs_the_script_root()
    {
        Provider.ScriptRoot = null;
        var e = Assert.Throws<InvalidOperationException>(() => _host.Init(AllGlobals));
        Assert.Equal("Failed to attach the Lua looper: Provider.ScriptRoot is not set.", e.Message);
    }

    [Fact]
    public void The_instance_is_created_once()
    {
        Assert.Same(LuaCaller.Instance, LuaCaller.Instance);
    }
}
