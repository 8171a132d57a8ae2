using System.Reflection;
using KeraLua;

// Every line marked with a diagnostic id breaks that rule once; the build must report each, and nothing else.
namespace BannedCalls.Fixture;

public static class RaisingLuaApi
{
    public static void Calls(Lua lua)
    {
        lua.Error(); // RS0030 M:KeraLua.Lua.Error
        lua.Error("x"); // RS0030 M:KeraLua.Lua.Error(System.String,System.Object[])
        lua.ArgumentError(1, "x"); // RS0030 M:KeraLua.Lua.ArgumentError(System.Int32,System.String)
        lua.ArgumentCheck(false, 1, "x"); // RS0030 M:KeraLua.Lua.ArgumentCheck(System.Boolean,System.Int32,System.String)
        lua.CheckAny(1); // RS0030 M:KeraLua.Lua.CheckAny(System.Int32)
        lua.CheckInteger(1); // RS0030 M:KeraLua.Lua.CheckInteger(System.Int32)
        lua.CheckNumber(1); // RS0030 M:KeraLua.Lua.CheckNumber(System.Int32)
        lua.CheckString(1); // RS0030 M:KeraLua.Lua.CheckString(System.Int32)
        lua.CheckBuffer(1); // RS0030 M:KeraLua.Lua.CheckBuffer(System.Int32)
        lua.CheckOption(1, "a", ["a"]); // RS0030 M:KeraLua.Lua.CheckOption(System.Int32,System.String,System.String[])
        lua.CheckType(1, LuaType.Table); // RS0030 M:KeraLua.Lua.CheckType(System.Int32,KeraLua.LuaType)
        lua.CheckUserData(1, "x"); // RS0030 M:KeraLua.Lua.CheckUserData(System.Int32,System.String)
        lua.CheckObject<object>(1, "x", false); // RS0030 M:KeraLua.Lua.CheckObject``1(System.Int32,System.String,System.Boolean)
        lua.CheckStack(1, "x"); // RS0030 M:KeraLua.Lua.CheckStack(System.Int32,System.String)
        lua.OptInteger(1, 0); // RS0030 M:KeraLua.Lua.OptInteger(System.Int32,System.Int64)
        lua.OptNumber(1, 0); // RS0030 M:KeraLua.Lua.OptNumber(System.Int32,System.Double)
        lua.OptString(1, ""); // RS0030 M:KeraLua.Lua.OptString(System.Int32,System.String)
        lua.OptBuffer(1, []); // RS0030 M:KeraLua.Lua.OptBuffer(System.Int32,System.Byte[])
        lua.Yield(0); // RS0030 M:KeraLua.Lua.Yield(System.Int32)
        lua.YieldK(0, 0, null); // RS0030 M:KeraLua.Lua.YieldK(System.Int32,System.Int32,KeraLua.LuaKFunction)
        lua.GetTable(1); // RS0030 M:KeraLua.Lua.GetTable(System.Int32)
        lua.GetTable(LuaRegistry.Index); // RS0030 M:KeraLua.Lua.GetTable(KeraLua.LuaRegistry)
        lua.SetTable(1); // RS0030 M:KeraLua.Lua.SetTable(System.Int32)
        lua.GetInteger(1, 1); // RS0030 M:KeraLua.Lua.GetInteger(System.Int32,System.Int64)
        lua.SetInteger(1, 1); // RS0030 M:KeraLua.Lua.SetInteger(System.Int32,System.Int64)
        lua.GetGlobal("x"); // RS0030 M:KeraLua.Lua.GetGlobal(System.String)
        lua.SetGlobal("x"); // RS0030 M:KeraLua.Lua.SetGlobal(System.String)
        lua.Concat(2); // RS0030 M:KeraLua.Lua.Concat(System.Int32)
        lua.Length(1); // RS0030 M:KeraLua.Lua.Length(System.Int32)
        lua.PushLength(1); // RS0030 M:KeraLua.Lua.PushLength(System.Int32)
        lua.Arith(LuaOperation.Add); // RS0030 M:KeraLua.Lua.Arith(KeraLua.LuaOperation)
        lua.Compare(1, 2, LuaCompare.Equal); // RS0030 M:KeraLua.Lua.Compare(System.Int32,System.Int32,KeraLua.LuaCompare)
        lua.ToString(1); // RS0030 M:KeraLua.Lua.ToString(System.Int32)
        lua.ToBuffer(1); // RS0030 M:KeraLua.Lua.ToBuffer(System.Int32)
        lua.CallMetaMethod(1, "__len"); // RS0030 M:KeraLua.Lua.CallMetaMethod(System.Int32,System.String)
        lua.Call(0, 0); // RS0030 M:KeraLua.Lua.Call(System.Int32,System.Int32)
        lua.CallK(0, 0, 0, null); // RS0030 M:KeraLua.Lua.CallK(System.Int32,System.Int32,System.Int32,KeraLua.LuaKFunction)
    }
}

public static class Reflection
{
    public static void Calls(MethodInfo method)
    {
        ((MethodBase)method).Invoke(null, null); // RS0030 M:System.Reflection.MethodBase.Invoke(System.Object,System.Object[])
        method.Invoke(null, BindingFlags.Default, null, null, null); // RS0030 M:System.Reflection.MethodBase.Invoke(System.Object,System.Reflection.BindingFlags,System.Reflection.Binder,System.Object[],System.Globalization.CultureInfo)
        method.Invoke(null, null); // RS0030 M:System.Reflection.MethodInfo.Invoke(System.Object,System.Object[])
    }
}

public static class BlockingWaits
{
    public static void Calls(Task task, Task<int> counted, ValueTask valueTask, ValueTask<int> valueCounted)
    {
        task.Wait(); // RS0030 M:System.Threading.Tasks.Task.Wait
        task.Wait(TimeSpan.Zero); // RS0030 M:System.Threading.Tasks.Task.Wait(System.TimeSpan)
        task.Wait(TimeSpan.Zero, CancellationToken.None); // RS0030 M:System.Threading.Tasks.Task.Wait(System.TimeSpan,System.Threading.CancellationToken)
        task.Wait(CancellationToken.None); // RS0030 M:System.Threading.Tasks.Task.Wait(System.Threading.CancellationToken)
        task.Wait(0); // RS0030 M:System.Threading.Tasks.Task.Wait(System.Int32)
        task.Wait(0, CancellationToken.None); // RS0030 M:System.Threading.Tasks.Task.Wait(System.Int32,System.Threading.CancellationToken)
        Task.WaitAll(new[] { task }); // RS0030 M:System.Threading.Tasks.Task.WaitAll(System.Threading.Tasks.Task[])
        Task.WaitAll(new ReadOnlySpan<Task>(new[] { task })); // RS0030 M:System.Threading.Tasks.Task.WaitAll(System.ReadOnlySpan{System.Threading.Tasks.Task})
        Task.WaitAll(new[] { task }, TimeSpan.Zero); // RS0030 M:System.Threading.Tasks.Task.WaitAll(System.Threading.Tasks.Task[],System.TimeSpan)
        Task.WaitAll(new[] { task }, 0); // RS0030 M:System.Threading.Tasks.Task.WaitAll(System.Threading.Tasks.Task[],System.Int32)
        Task.WaitAll(new[] { task }, CancellationToken.None); // RS0030 M:System.Threading.Tasks.Task.WaitAll(System.Threading.Tasks.Task[],System.Threading.CancellationToken)
        Task.WaitAll(new[] { task }, 0, CancellationToken.None); // RS0030 M:System.Threading.Tasks.Task.WaitAll(System.Threading.Tasks.Task[],System.Int32,System.Threading.CancellationToken)
        Task.WaitAll(new List<Task> { task }, CancellationToken.None); // RS0030 M:System.Threading.Tasks.Task.WaitAll(System.Collections.Generic.IEnumerable{System.Threading.Tasks.Task},System.Threading.CancellationToken)
        Task.WaitAny(new[] { task }); // RS0030 M:System.Threading.Tasks.Task.WaitAny(System.Threading.Tasks.Task[])
        Task.WaitAny(new[] { task }, TimeSpan.Zero); // RS0030 M:System.Threading.Tasks.Task.WaitAny(System.Threading.Tasks.Task[],System.TimeSpan)
        Task.WaitAny(new[] { task }, CancellationToken.None); // RS0030 M:System.Threading.Tasks.Task.WaitAny(System.Threading.Tasks.Task[],System.Threading.CancellationToken)
        Task.WaitAny(new[] { task }, 0); // RS0030 M:System.Threading.Tasks.Task.WaitAny(System.Threading.Tasks.Task[],System.Int32)
        Task.WaitAny(new[] { task }, 0, CancellationToken.None); // RS0030 M:System.Threading.Tasks.Task.WaitAny(System.Threading.Tasks.Task[],System.Int32,System.Threading.CancellationToken)
        _ = counted.Result; // RS0030 P:System.Threading.Tasks.Task`1.Result
        _ = valueCounted.Result; // RS0030 P:System.Threading.Tasks.ValueTask`1.Result
        task.GetAwaiter().GetResult(); // RS0030 M:System.Runtime.CompilerServices.TaskAwaiter.GetResult
        counted.GetAwaiter().GetResult(); // RS0030 M:System.Runtime.CompilerServices.TaskAwaiter`1.GetResult
        task.ConfigureAwait(false).GetAwaiter().GetResult(); // RS0030 M:System.Runtime.CompilerServices.ConfiguredTaskAwaitable.ConfiguredTaskAwaiter.GetResult
        counted.ConfigureAwait(false).GetAwaiter().GetResult(); // RS0030 M:System.Runtime.CompilerServices.ConfiguredTaskAwaitable`1.ConfiguredTaskAwaiter.GetResult
        valueTask.GetAwaiter().GetResult(); // RS0030 M:System.Runtime.CompilerServices.ValueTaskAwaiter.GetResult
        valueCounted.GetAwaiter().GetResult(); // RS0030 M:System.Runtime.CompilerServices.ValueTaskAwaiter`1.GetResult
    }
}

public class Names
{
    public static async void Fire() => await Task.Yield(); // VSTHRD100
    private int count = 1; // IDE1006
    public int value; // IDE1006
    public void send() { } // IDE1006
    public int Use(int Total) => count + value + Total; // IDE1006
}

public interface Sender { } // IDE1006
