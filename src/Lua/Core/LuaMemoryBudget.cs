using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// The memory limit of one runtime, kept by its allocator: Lua's own allocator does the work, this one
/// counts the bytes and refuses a block that would go over the limit, which Lua turns into its
/// ordinary "not enough memory" error (after an emergency collection).
/// A refusal raises that error from the allocating API call, so it is only made where the error
/// stays in native code: when the nearest managed frame is a <see cref="ProtectedEntry"/> (Lua code
/// running under a protected call or resume). Allocations made by host code (a host function
/// pushing its results, a load, a reference) are never refused; they may go over the limit by what
/// they allocate, and the next allocation of Lua code fails instead.
/// </summary>
internal sealed unsafe class LuaMemoryBudget
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Account
    {
        public long Used;
        public long Limit;
        public IntPtr Allocator;
        public void* AllocatorData;
    }

    private Account* _account;

    private LuaMemoryBudget(Account* account) => _account = account;

    /// <summary>Puts the budget in front of the state's allocator; the blocks Lua holds already are counted.</summary>
    public static LuaMemoryBudget Install(IntPtr L, long limit)
    {
        var account = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        void* data;
        account->Allocator = LuaNative.lua_getallocf(L, &data);
        account->AllocatorData = data;
        account->Used = LuaNative.lua_gc(L, LuaNative.GcCount, 0) * 1024L + LuaNative.lua_gc(L, LuaNative.GcCountBytes, 0);
        account->Limit = limit;
        LuaNative.lua_setallocf(L, &Allocate, account);
        return new LuaMemoryBudget(account);
    }

    public long Used => _account == null ? 0 : Volatile.Read(ref _account->Used);

    public long Limit
    {
        get => _account == null ? 0 : _account->Limit;
        set
        {
            if (_account != null) _account->Limit = value;
        }
    }

    /// <summary>
    /// Hands the state back to Lua's own allocator (no limit, no count from here on). Only for
    /// measuring what the budget costs (bench/Lua); blocks allocated since free fine through it.
    /// </summary>
    internal void RestoreLuaAllocator(IntPtr L)
    {
        if (_account == null) return;
        LuaNative.lua_setallocf(L, (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)_account->Allocator, _account->AllocatorData);
    }

    /// <summary>Frees the account once the state is closed (closing frees every block through it).</summary>
    public void Release()
    {
        if (_account == null) return;
        NativeMemory.Free(_account);
        _account = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void* Allocate(void* ud, void* block, nuint oldSize, nuint newSize)
    {
        var account = (Account*)ud;
        // Without a block, the old size is a type tag.
        long old = block == null ? 0 : (long)oldSize;
        long grow = (long)newSize - old;
        if (grow > 0 && account->Used + grow > account->Limit && MayRefuse()) return null;
        var allocate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<void*, void*, nuint, nuint, void*>)account->Allocator;
        void* result = allocate(account->AllocatorData, block, oldSize, newSize);
        if (result != null || newSize == 0) account->Used += grow;
        return result;
    }

    // Only at the limit, so the stack walk costs nothing on the way there.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool MayRefuse()
    {
        try
        {
            foreach (StackFrame frame in new StackTrace(1, false).GetFrames())
            {
                System.Reflection.MethodBase? method = frame.GetMethod();
                Type? type = method?.DeclaringType;
                // The allocator itself, and the native call's own stubs and helpers.
                if (type == typeof(LuaMemoryBudget) || type == typeof(LuaNative)) continue;
                return ProtectedEntry.Is(method);
            }
            return false;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
