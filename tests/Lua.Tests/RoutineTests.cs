using Engine;

namespace Lua.Tests;

/// <summary>Engine-driven routines of the scripts: the yield stays in Lua, the engine resumes the coroutine.</summary>
public class RoutineTests : IDisposable
{
    private readonly EngineFixture _e = new();

    public void Dispose() => _e.Dispose();

    private object? Stage => _e.Lua.Eval("return stage");

    [Fact]
    public void WaitForSeconds_waits_half_a_second_on_the_fake_clock()
    {
        _e.Lua.Run("StartCoroutine(function(a, b) stage = a WaitForSeconds(0.5) stage = b end, 1, 2)");
        Assert.Equal(1L, Stage);
        for (int i = 0; i < 4; i++) _e.Step(0.1);
        Assert.Equal(1L, Stage);
        _e.Step(0.11);
        Assert.Equal(2L, Stage);
    }

    [Fact]
    public void WaitForFrames_and_next_frame_yields_count_frames()
    {
        _e.Lua.Run("StartCoroutine(function() stage = 0 Yield() stage = 1 WaitForFrames(3) stage = 2 end)");
        _e.Step();
        Assert.Equal(1L, Stage);
        _e.Step();
        _e.Step();
        Assert.Equal(1L, Stage);
        _e.Step();
        Assert.Equal(2L, Stage);
    }

    [Fact]
    public void WaitForEndOfFrame_resumes_after_late_update_of_the_same_frame()
    {
        _e.Lua.Run("""
            order = {}
            LateUpdateBeat:Add(function() order[#order + 1] = 'late' end)
            UpdateBeat:Add(function() if not started then started = true StartCoroutine(function() WaitForEndOfFrame() order[#order + 1] = 'end' end) end end)
            """);
        _e.Step();
        Assert.Equal("late,end", _e.Lua.Eval("return table.concat(order, ',')"));
    }

    [Fact]
    public void A_routine_waits_for_a_host_operation()
    {
        var op = new ManualOperation();
        _e.Lua.Eval("return function(op) StartCoroutine(function() stage = 1 Yield(op) stage = 2 end) end").As<LuaFunctionHandle>().Call(op);
        _e.Step();
        _e.Step();
        Assert.Equal(1L, Stage);
        op.Finish();
        _e.Step();
        Assert.Equal(2L, Stage);
    }

    [Fact]
    public void StopCoroutine_stops_a_waiting_routine()
    {
        _e.Lua.Run("r = StartCoroutine(function() stage = 1 WaitForSeconds(0.1) stage = 2 end) StopCoroutine(r)");
        _e.Step(0.5);
        _e.Step(0.5);
        Assert.Equal(1L, Stage);
    }

    [Fact]
    public void An_error_in_a_routine_is_logged_with_the_script_line()
    {
        _e.Lua.Run("StartCoroutine(function()\nWaitForSeconds(0.1)\nerror('routine broke')\nend)");
        _e.Step(0.2);
        Assert.Contains(_e.Log.Lines, l => l.Type == LogType.Exception && l.Message.Contains("test.lua:3: routine broke"));
    }

    [Fact]
    public void A_destroyed_scene_object_reads_as_absent()
    {
        var obj = new SceneObject("Doomed");
        var keep = _e.Lua.Eval("return function(o) kept = o end").As<LuaFunctionHandle>();
        keep.Call(obj);
        Assert.Equal(false, _e.Lua.Eval("return IsNil(kept)"));
        Assert.Equal("Doomed", _e.Lua.Eval("return kept.Name"));
        EngineObject.Destroy(obj);
        _e.Step();
        Assert.Equal(true, _e.Lua.Eval("return IsNil(kept)"));
        keep.Call(obj);
        Assert.Equal(true, _e.Lua.Eval("return kept == nil"));
    }

    private sealed class ManualOperation : Operation
    {
        public void Finish() => Complete();
    }
}
