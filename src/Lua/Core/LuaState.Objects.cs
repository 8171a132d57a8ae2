using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace LuaBinding;

/// <summary>
/// Host objects as userdata: each userdata holds a slot of this runtime's object table and is
/// cached in a weak table, so one live host object always gives the same userdata (<c>==</c> works).
/// The slot is freed by <c>__gc</c>. Boxed values get a fresh userdata per push.
/// </summary>
public sealed unsafe partial class LuaState
{
    internal const uint BoxMagic = 0x4C554142;

    [StructLayout(LayoutKind.Sequential)]
    internal struct Box
    {
        public int Slot;
        public uint Magic;
    }

    private object?[] _objects = new object?[64];
    private int[] _freeSlots = new int[64];
    private int _freeCount;
    private int _slotHigh;
    private int _liveObjects;
    private readonly IdentityMap _identity = new();
    private int _cacheRef = LuaNative.NoRef;

    /// <summary>Host objects currently held by userdata of this runtime.</summary>
    public int LiveObjectCount => _liveObjects;

    private void InitObjects()
    {
        IntPtr L = Handle;
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_createtable(L, 0, 1);
        LuaNative.PushString(L, "__mode");
        LuaNative.PushString(L, "v");
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_setmetatable(L, -2);
        _cacheRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
    }

    private void ReleaseObjects()
    {
        Array.Clear(_objects);
        _identity.Clear();
        _liveObjects = 0;
        _freeCount = 0;
        _slotHigh = 0;
    }

    /// <summary>Pushes a host object as userdata (nil for null and for destroyed engine objects).</summary>
    public void PushObject(IntPtr L, object? obj)
    {
        if (obj is null || (obj is EngineObject eo && eo.IsDestroyed))
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        bool byReference = !obj.GetType().IsValueType;
        if (byReference && _identity.TryGetValue(obj, out int known))
        {
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _cacheRef);
            if (LuaNative.lua_rawgeti(L, -1, known) == LuaNative.TUserData)
            {
                LuaNative.lua_remove(L, -2);
                return;
            }
            LuaNative.lua_pop(L, 2);
        }
        int mt = MetatableFor(obj.GetType());
        Box* box = (Box*)LuaNative.lua_newuserdatauv(L, (nuint)sizeof(Box), 0);
        int slot = AllocSlot(obj);
        box->Slot = slot;
        box->Magic = BoxMagic;
        if (byReference) _identity.Set(obj, slot);
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, mt);
        LuaNative.lua_setmetatable(L, -2);
        if (byReference)
        {
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _cacheRef);
            LuaNative.lua_pushvalue(L, -2);
            LuaNative.lua_rawseti(L, -2, slot);
            LuaNative.lua_pop(L, 1);
        }
    }

    // The second host upvalue (PushHostUpvalues).
    private const int CacheUpvalue = LuaNative.RegistryIndex - 2;

    /// <summary>
    /// <see cref="PushObject"/> for results of host functions (those with the host upvalues, see
    /// <see cref="HostUpvalues"/>): a known object is one raw lookup in the identity cache upvalue.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PushResultObject(IntPtr L, object? obj)
    {
        if (obj is not null && _identity.TryGetValue(obj, out int known) && obj is not EngineObject { IsDestroyed: true })
        {
            if (LuaNative.lua_rawgeti(L, CacheUpvalue, known) == LuaNative.TUserData) return;
            LuaNative.lua_pop(L, 1);
        }
        PushObject(L, obj);
    }

    /// <summary>The host object of a binding userdata at <paramref name="idx"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToObject(IntPtr L, int idx)
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.TUserData) return null;
        Box* box = (Box*)LuaNative.lua_touserdata(L, idx);
        if (box->Magic != BoxMagic) return null;
        int slot = box->Slot;
        return (uint)slot < (uint)_slotHigh ? _objects[slot] : null;
    }

    /// <summary>True when the value at <paramref name="idx"/> is a binding userdata.</summary>
    public static bool IsHostObject(IntPtr L, int idx)
    {
        if (LuaNative.lua_type(L, idx) != LuaNative.TUserData) return false;
        return ((Box*)LuaNative.lua_touserdata(L, idx))->Magic == BoxMagic;
    }

    private int AllocSlot(object obj)
    {
        int slot;
        if (_freeCount > 0) slot = _freeSlots[--_freeCount];
        else
        {
            if (_slotHigh == _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _freeSlots, _objects.Length);
            }
            slot = _slotHigh++;
        }
        _objects[slot] = obj;
        _liveObjects++;
        return slot;
    }

    private void FreeSlot(int slot)
    {
        if ((uint)slot >= (uint)_slotHigh) return;
        object? obj = _objects[slot];
        if (obj is null) return;
        _objects[slot] = null;
        if (_identity.TryGetValue(obj, out int current) && current == slot) _identity.Remove(obj);
        _freeSlots[_freeCount++] = slot;
        _liveObjects--;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GcFunction(IntPtr L)
    {
        try
        {
            if (LuaNative.lua_type(L, 1) != LuaNative.TUserData) return 0;
            Box* box = (Box*)LuaNative.lua_touserdata(L, 1);
            if (box->Magic != BoxMagic) return 0;
            FromUpvalue(L).FreeSlot(box->Slot);
            box->Magic = 0;
        }
        catch (Exception)
        {
            // A finalizer cannot report; the slot stays taken until the runtime closes.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int EqFunction(IntPtr L)
    {
        try
        {
            LuaState s = FromUpvalue(L);
            object? a = s.ToObject(L, 1), b = s.ToObject(L, 2);
            LuaNative.lua_pushboolean(L, a is not null && (ReferenceEquals(a, b) || a.Equals(b)) ? 1 : 0);
            return 1;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to compare host objects: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ToStringFunction(IntPtr L)
    {
        try
        {
            object? o = FromUpvalue(L).ToObject(L, 1);
            LuaNative.PushString(L, o?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to convert a host object to text: " + e.Message);
        }
    }
}
