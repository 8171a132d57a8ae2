using KeraLua;

namespace Lua.Tests.Json;

// Failing host calls must not unwind through managed frames; a fault there shows up as a crash
// at a later collection, so collections are forced throughout.
public sealed class CJsonStressTests : IDisposable
{
    private const int Calls = 100_000;
    private const int CallsPerCollection = 2_000;

    private readonly LuaJsonFixture _lua = new();
    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Failing_decodes_from_host_protected_calls_leave_the_process_sound()
    {
        KeraLua.Lua state = _lua.State;
        int top = state.GetTop();
        for (int i = 0; i < Calls; i++)
        {
            state.GetGlobal("cjson");
            state.GetField(-1, "decode");
            state.PushString(i % 2 == 0 ? "Oops" : "[1,2");
            Assert.Equal(LuaStatus.ErrRun, state.PCall(1, 1, 0));
            if (i % 10_000 == 0)
                Assert.StartsWith("Expected ", state.ToString(-1));
            state.SetTop(top);
            if (i % CallsPerCollection == 0) Collect();
        }
        Assert.Equal("[1]", _lua.Run("return cjson.encode(cjson.decode('[1]'))"));
    }

    [Fact]
    public void Failing_conversions_inside_lua_loops_leave_the_process_sound()
    {
        for (int done = 0; done < Calls; done += CallsPerCollection)
        {
            Assert.Equal("ok", _lua.Run($$"""
                for i = 1, {{CallsPerCollection / 4}} do
                  local ok, e = pcall(cjson.decode, '{"a":')
                  assert(not ok and e == "Expected value but found T_END at character 6", e)
                  ok, e = pcall(cjson.encode, {print})
                  assert(not ok and e == "Cannot serialise function: type not supported", e)
                  local v, m = cjson_safe.decode("[1,,]")
                  assert(v == nil and m == "Expected value but found T_COMMA at character 4", m)
                  ok, e = pcall(cjson.encode_number_precision, 0)
                  assert(not ok)
                end
                return "ok"
                """));
            Collect();
        }
    }

    [Fact]
    public void Failing_decodes_inside_coroutines_leave_the_process_sound()
    {
        for (int done = 0; done < Calls / 10; done += CallsPerCollection)
        {
            Assert.Equal("ok", _lua.Run($$"""
                for i = 1, {{CallsPerCollection}} do
                  local co = coroutine.wrap(function(text)
                    local ok, e = pcall(cjson.decode, text)
                    coroutine.yield(e)
                    return cjson.decode("[" .. i .. "]")[1]
                  end)
                  assert(co("Oops") == "Expected value but found invalid token at character 1")
                  assert(co() == i)
                end
                return "ok"
                """));
            Collect();
        }
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
