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

    /// <summary>Creates the metatable of state userdata; called when the module opens.</summary>
    public static void Install(Lua lua)
    {
        if (lua.NewMetaTable(MetatableName))
        {
            lua.PushCFunction(CollectFunction);
            lua.SetField(-2, "__gc");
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

    public static PbState? FromUserData(LuaStack lua, int index)
    {
        IntPtr block = lua.TestUserData(index, MetatableNameZ);
        if (block == IntPtr.Zero) return null;
        IntPtr handle = Marshal.ReadIntPtr(block);
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as PbState;
    }

    private static void Push(LuaStack lua, PbState state)
    {
        IntPtr block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(state)));
        lua.RawGetField(LuaStack.RegistryIndex, "pb.State"u8);
        lua.SetMetaTable(-2);
    }

    private static int Collect(IntPtr luaState)
    {
        try
        {
            var lua = new LuaStack(luaState);
            IntPtr block = lua.ToUserData(1);
            if (block == IntPtr.Zero) return 0;
            IntPtr handle = Marshal.ReadIntPtr(block);
            if (handle == IntPtr.Zero) return 0;
            Marshal.WriteIntPtr(block, IntPtr.Zero);
            var gcHandle = GCHandle.FromIntPtr(handle);
            (gcHandle.Target as PbState)?.ReleaseAll(lua);
            gcHandle.Free();
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to; the handle is freed or was never valid.
        }
        return 0;
    }
}
