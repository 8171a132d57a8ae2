using LuaBinding;
using LuaBinding.Generated;

namespace Lua.Tests;

/// <summary>A started runtime with the base scripts and the test exports, on its own reader.</summary>
public sealed class LuaFixture : IDisposable
{
    /// <param name="countHook">Keeps the time budget with the count hook where the signal watchdog runs.</param>
    public LuaFixture(bool register = true, bool countHook = false)
    {
        Reader = new LuaFileReader();
        LuaBaseScripts.AddTo(Reader);
        State = new LuaState(Reader) { UseCountHookWatchdog = countHook };
        State.Start();
        if (register)
        {
            Lua_TestsLuaExports.Register(State);
            Lua_TestsLuaExports.RegisterDelegates(State);
        }
    }

    public LuaFileReader Reader { get; }

    public LuaState State { get; }

    public object? Eval(string code) => State.DoString(code, "test.lua");

    public void Run(string code) => State.DoString(code, "test.lua");

    public LuaException Fails(string code) => Assert.Throws<LuaException>(() => State.DoString(code, "test.lua"));

    public void Dispose() => State.Dispose();
}
