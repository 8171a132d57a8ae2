using System.Runtime.InteropServices;
using KeraLua;
using LuaBinding.Protobuf.Lib;

namespace LuaBinding.Protobuf;

/// <summary>
/// Finds the <see cref="PbState"/> of a Lua state: a userdata holding a GCHandle, stored in the
/// registry under a private light-userdata key. The userdata's __gc frees the handle, so the state
/// goes when its Lua state closes and two runtimes never share one.
/// </summary>
internal static class PbStateRegistry
{
    private static readonly IntPtr CurrentKey = Marshal.AllocHGlobal(1);
    private const string MetatableName = "pb.State";
    private static ReadOnlySpan<byte> MetatableNameZ => "pb.State\0"u8;

    private static readonly LuaFunction CollectFunction = Collect;
    private static readonly LuaFunction SetDefaultFunction = SetDefault;

    /// <summary>Creates the metatable of state userdata; called when the module opens.</summary>
    public static void Install(Lua lua)
    {
        if (lua.NewMetaTable(MetatableName))
        {
            lua.PushCFunction(CollectFunction);
            lua.SetField(-2, "__gc");
            lua.CreateTable(0, 1);
            HostEntry.SetFunction(lua, -1, "setdefault", SetDefaultFunction);
            lua.SetField(-2, "__index");
        }
        lua.Pop(1);
    }

    /// <summary>The current state, created when there is none (after pb.state(nil) for example).</summary>
    public static PbState Of(LuaStack lua)
    {
        lua.RawGetP(LuaStack.RegistryIndex, CurrentKey);
        PbState? state = FromUserData(lua, -1);
        lua.Pop();
        if (state != null) return state;
        state = new PbState();
        Push(lua, state);
        lua.RawSetP(LuaStack.RegistryIndex, CurrentKey);
        return state;
    }

    /// <summary>Pushes the current state's userdata, creating the state if needed.</summary>
    public static void PushCurrent(LuaStack lua)
    {
        Of(lua);
        lua.RawGetP(LuaStack.RegistryIndex, CurrentKey);
    }

    /// <summary>Makes the top value (a state userdata or nil) current and pops it.</summary>
    public static void SetCurrentFromTop(LuaStack lua) => lua.RawSetP(LuaStack.RegistryIndex, CurrentKey);

    public static PbState? FromUserData(LuaStack lua, int index) => ManagedUserData.Get<PbState>(lua, index, MetatableNameZ);

    private static void Push(LuaStack lua, PbState state) => ManagedUserData.Push(lua, state, "pb.State"u8);

    // s:setdefault() makes s the current state and returns the one it replaces.
    private static int SetDefault(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        if (FromUserData(lua, 1) == null)
            throw PbException.Argument(1, "setdefault", $"pb.State expected, got {LuaTypeName.ForArgument(lua.Handle, 1)}");
        PushCurrent(lua);
        lua.PushCopy(1);
        SetCurrentFromTop(lua);
        return 1;
    });

    // The state's schema references go with it.
    private static int Collect(IntPtr luaState) => ManagedUserData.Collect(luaState, static (target, lua) => (target as PbState)?.ReleaseAll(lua));
}
