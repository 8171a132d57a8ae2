using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace LuaBinding;

/// <summary>
/// The memory limit of one runtime, kept by its allocator: Lua's own allocator does the work, this one
/// counts the bytes and refuses a block that would go over the limit, which Lua turns into its
/// ordinary "not enough memory" error (after an emergency collection).
/// The allocator is native (src/Lua/Native/lua_budget.c, built with the project), so Lua's
/// allocations never enter managed code; where the build found no C compiler, a managed allocator
/// keeps the same limit, slower. Both read the same account, so either can take over at any point.
/// A refusal raises that error from the allocating API call, so it is only made where the error
/// stays in native code: when the nearest managed frame is a <see cref="ProtectedEntry"/> (Lua code
/// running under a protected call or resume). The allocator asks that of managed code only once a
/// block would go over the limit. Allocations made by host code (a host function pushing its results,
/// a load, a reference) are never refused; they may go over the limit by what they allocate, and the
/// next allocation of Lua code fails instead.
/// Host code that allocates on a script's behalf (cjson's and pb's buffers, strings a host function
/// reads) counts those bytes on the same account (<see cref="MemoryHold"/>, <see cref="EnsureRoom"/>),
/// so they count against the same limit while they are held.
/// On Linux and macOS the native allocator calls the C library's realloc and free itself, as Lua's
/// own allocator (which it replaces from the state's creation on) does; on Windows it calls that allocator.
/// </summary>
internal sealed unsafe class LuaMemoryBudget
{
    /// <summary>What scripts see when the limit is reached: Lua's own message for a failed allocation.</summary>
    public const string OutOfMemory = "not enough memory";

    /// <summary>The native library's name, without the platform's prefix and extension.</summary>
    public const string NativeLibraryName = "gamehost_luabudget";

    // Shared with lua_budget.c: keep the two layouts the same.
    [StructLayout(LayoutKind.Sequential)]
    internal struct Account
    {
        public long Used;
        public long Limit;
        public IntPtr Allocator;
        public void* AllocatorData;
        public delegate* unmanaged[Cdecl]<int> MayRefuse;
    }

    private static readonly IntPtr s_native = LoadNative();

    private Account* _account;

    private LuaMemoryBudget(Account* account) => _account = account;

    /// <summary>True when the native allocator was found; false: runtimes keep the limit with the managed one.</summary>
    public static bool NativeAvailable => s_native != IntPtr.Zero;

    /// <summary>Puts the budget in front of the state's allocator; the blocks Lua holds already are counted.</summary>
    public static LuaMemoryBudget Install(IntPtr L, long limit)
    {
        var account = (Account*)NativeMemory.AllocZeroed((nuint)sizeof(Account));
        void* data;
        account->Allocator = LuaNative.lua_getallocf(L, &data);
        account->AllocatorData = data;
        account->Used = LuaNative.lua_gc(L, LuaNative.GcCount, 0) * 1024L + LuaNative.lua_gc(L, LuaNative.GcCountBytes, 0);
        account->Limit = limit;
        account->MayRefuse = &MayRefuseEntry;
        var budget = new LuaMemoryBudget(account);
        budget.Select(L, native: NativeAvailable);
        return budget;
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

    /// <summary>True while the state runs on the native allocator.</summary>
    internal bool IsNative(IntPtr L) => _account != null && LuaNative.lua_getallocf(L, null) == s_native && s_native != IntPtr.Zero;

    /// <summary>
    /// Switches the state between the native and the managed allocator (same account, same limit).
    /// The managed one stays selectable for measuring what the native one saves (bench/Lua).
    /// </summary>
    internal void Select(IntPtr L, bool native)
    {
        if (_account == null) return;
        if (native && s_native == IntPtr.Zero) throw new InvalidOperationException("Failed to select the native allocator: '" + NativeLibraryName + "' was not built.");
        var allocate = native
            ? (delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)s_native
            : &Allocate;
        LuaNative.lua_setallocf(L, allocate, _account);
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

    /// <summary>
    /// The account of the state <paramref name="L"/> (any thread of it), for host code that holds memory
    /// on a script's behalf; a state without a budget gives an account that accepts everything. Valid
    /// while the state is open: holders give their bytes back in calls and finalizers, which all run
    /// before the state closes.
    /// </summary>
    public static MemoryAccount AccountOf(IntPtr L) => new(Of(L));

    /// <summary>True when Lua could allocate <paramref name="bytes"/> more without passing the limit (after a collection if need be).</summary>
    public static bool HasRoom(IntPtr L, long bytes) => AccountOf(L).HasRoom(L, bytes);

    /// <summary>The error host code throws when a script's buffer would go over the limit (its message is <see cref="OutOfMemory"/>).</summary>
    public static InsufficientMemoryException Exhausted() => new(OutOfMemory);

    /// <summary>Throws <see cref="Exhausted"/> unless Lua could allocate <paramref name="bytes"/> more within the limit.</summary>
    public static void EnsureRoom(IntPtr L, long bytes)
    {
        if (!HasRoom(L, bytes)) throw Exhausted();
    }

    /// <summary>Copies up to this size are not checked: they cannot matter to the limit one by one.</summary>
    public const int UncheckedCopy = 4096;

    /// <summary>
    /// For host code about to copy <paramref name="bytes"/> for a script (a string it pushes, or a
    /// script's string read into .NET): throws <see cref="Exhausted"/> unless they fit under the limit.
    /// Small copies pass without a look, so hot paths stay as they were.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void EnsureRoomForCopy(IntPtr L, long bytes)
    {
        if (bytes > UncheckedCopy) EnsureRoom(L, bytes);
    }

    /// <summary>
    /// The string at <paramref name="idx"/> as .NET text (null when it is not a string), for host code
    /// that reads a script's string: its copy (UTF-16, up to two bytes a byte) must fit under the limit,
    /// or <see cref="Exhausted"/> is thrown. The copy is the host's from then on and is not counted.
    /// </summary>
    public static string? CopyText(IntPtr L, int idx)
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.TString) return null;
        ReadOnlySpan<byte> bytes = LuaNative.StringBytes(L, idx);
        EnsureRoomForCopy(L, 2L * bytes.Length);
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// A runtime's count and limit as host code sees them: reservations and a cheap over-the-limit test.
    /// Where Lua would collect before it refuses one of its own blocks, these collect too before they
    /// say no (a full collection on <c>L</c>, the thread the host function runs on), so a script's
    /// garbage never makes a host buffer fail.
    /// </summary>
    internal readonly struct MemoryAccount
    {
        private readonly Account* _account;

        internal MemoryAccount(Account* account) => _account = account;

        /// <summary>Whether the runtime holds more than its limit (host-made values included) even after a collection.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool Exceeded(IntPtr L) => _account != null && _account->Used > _account->Limit && !CollectedTo(L, 0);

        public bool HasRoom(IntPtr L, long bytes) => _account == null || _account->Used + bytes <= _account->Limit || CollectedTo(L, bytes);

        /// <summary>Counts bytes host code is about to hold; false (nothing counted) when they would pass the limit.</summary>
        public bool TryReserve(IntPtr L, long bytes)
        {
            if (_account == null || bytes <= 0) return true;
            if (_account->Used + bytes > _account->Limit && !CollectedTo(L, bytes)) return false;
            _account->Used += bytes;
            return true;
        }

        /// <summary>Gives back bytes counted with <see cref="TryReserve"/>.</summary>
        public void Unreserve(long bytes)
        {
            if (_account != null && bytes > 0) _account->Used -= bytes;
        }

        // Only at the limit. Finalizers may run, as they may at any allocation of host code.
        [MethodImpl(MethodImplOptions.NoInlining)]
        private bool CollectedTo(IntPtr L, long bytes)
        {
            if (L == IntPtr.Zero) return false;
            LuaNative.lua_gc(L, LuaNative.GcCollect, 0);
            return _account->Used + bytes <= _account->Limit;
        }
    }

    // The account of a state that runs on one of the budget's allocators (any thread of it), else null.
    private static Account* Of(IntPtr L)
    {
        if (L == IntPtr.Zero) return null;
        void* data;
        IntPtr allocator = LuaNative.lua_getallocf(L, &data);
        bool ours = allocator == (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*>)&Allocate
                    || s_native != IntPtr.Zero && allocator == s_native;
        return ours ? (Account*)data : null;
    }

    private static IntPtr LoadNative()
    {
        string reason;
        try
        {
            if (!NativeLibrary.TryLoad(NativeLibraryName, typeof(LuaMemoryBudget).Assembly, DllImportSearchPath.AssemblyDirectory, out IntPtr library))
                reason = "it was not built (no C compiler at build time?)";
            // Lua's own allocator is the C library's realloc and free; where the process has one C
            // library heap, the native allocator calls them directly.
            else if (!NativeLibrary.TryGetExport(library, OperatingSystem.IsWindows() ? "gamehost_budget_alloc" : "gamehost_budget_alloc_libc", out IntPtr allocate)
                     || !NativeLibrary.TryGetExport(library, "gamehost_budget_account_size", out IntPtr size))
                reason = "it lacks the allocator's entry points";
            else if (((delegate* unmanaged[Cdecl]<int>)size)() != sizeof(Account))
                reason = "its account layout differs from this build's";
            else
                return allocate;
        }
        catch (Exception e) when (e is BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            reason = e.Message;
        }
        Log.Warning("Lua memory limit: no native allocator ('" + NativeLibraryName + "': " + reason + "); the managed one keeps the limit and Lua's allocations run slower.");
        return IntPtr.Zero;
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

    // The native allocator's question at the limit.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MayRefuseEntry() => MayRefuse() ? 1 : 0;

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
