using System.Runtime.InteropServices;

namespace LuaBinding.Protobuf.Lib;

/// <summary>Userdata blocks that hold a GCHandle to a managed object; __gc frees the handle.</summary>
internal static class ManagedUserData
{
    /// <summary>Pushes a new userdata for <paramref name="target"/> with the metatable registered under <paramref name="metatable"/>.</summary>
    public static void Push(LuaStack lua, object target, ReadOnlySpan<byte> metatable)
    {
        IntPtr block = lua.NewUserData(IntPtr.Size);
        Marshal.WriteIntPtr(block, GCHandle.ToIntPtr(GCHandle.Alloc(target)));
        lua.RawGetField(LuaStack.RegistryIndex, metatable);
        lua.SetMetaTable(-2);
    }

    /// <summary>The object of the userdata at <paramref name="index"/> when it carries that metatable.</summary>
    public static T? Get<T>(LuaStack lua, int index, ReadOnlySpan<byte> metatableZ) where T : class
    {
        IntPtr block = lua.TestUserData(index, metatableZ);
        if (block == IntPtr.Zero) return null;
        IntPtr handle = Marshal.ReadIntPtr(block);
        return handle == IntPtr.Zero ? null : GCHandle.FromIntPtr(handle).Target as T;
    }

    /// <summary>The __gc body: the object gives back what it holds against the memory limit, then the handle is freed once.</summary>
    public static int Collect(IntPtr state) => Collect(state, static (target, _) => (target as IHoldsScriptMemory)?.ReleaseScriptMemory());

    /// <summary>The __gc body: <paramref name="release"/> sees the object, then the handle is freed once.</summary>
    public static int Collect(IntPtr state, Action<object?, LuaStack>? release)
    {
        try
        {
            var lua = new LuaStack(state);
            IntPtr block = lua.ToUserData(1);
            if (block == IntPtr.Zero) return 0;
            IntPtr handle = Marshal.ReadIntPtr(block);
            if (handle == IntPtr.Zero) return 0;
            Marshal.WriteIntPtr(block, IntPtr.Zero);
            var gcHandle = GCHandle.FromIntPtr(handle);
            release?.Invoke(gcHandle.Target, lua);
            gcHandle.Free();
        }
        catch (Exception)
        {
            // A finalizer has nobody to report to, and no exception may reach native code.
        }
        return 0;
    }
}
