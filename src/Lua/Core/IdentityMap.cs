using System.Runtime.CompilerServices;

namespace LuaBinding;

/// <summary>
/// Host object to slot, by reference: open addressing on the object's identity hash, linear probing,
/// deletion by backward shift (no tombstones). Every pushed result looks here, so it avoids the
/// comparer calls of a dictionary; it never allocates but to grow.
/// </summary>
internal sealed class IdentityMap
{
    private object?[] _keys = new object?[64];
    private int[] _values = new int[64];
    private int _count;

    public int Count => _count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetValue(object key, out int value)
    {
        object?[] keys = _keys;
        int mask = keys.Length - 1;
        int i = RuntimeHelpers.GetHashCode(key) & mask;
        while (true)
        {
            object? k = keys[i];
            if (ReferenceEquals(k, key)) { value = _values[i]; return true; }
            if (k is null) { value = 0; return false; }
            i = (i + 1) & mask;
        }
    }

    public void Set(object key, int value)
    {
        if ((_count + 1) * 2 > _keys.Length) Grow();
        int mask = _keys.Length - 1;
        int i = RuntimeHelpers.GetHashCode(key) & mask;
        while (true)
        {
            object? k = _keys[i];
            if (k is null) { _keys[i] = key; _values[i] = value; _count++; return; }
            if (ReferenceEquals(k, key)) { _values[i] = value; return; }
            i = (i + 1) & mask;
        }
    }

    public void Remove(object key)
    {
        int mask = _keys.Length - 1;
        int i = RuntimeHelpers.GetHashCode(key) & mask;
        while (true)
        {
            object? k = _keys[i];
            if (k is null) return;
            if (ReferenceEquals(k, key)) break;
            i = (i + 1) & mask;
        }
        // Pull later entries of the probe run back over the hole, so lookups never stop early.
        int hole = i;
        for (int j = (hole + 1) & mask; _keys[j] is { } moved; j = (j + 1) & mask)
        {
            int home = RuntimeHelpers.GetHashCode(moved) & mask;
            bool stays = hole <= j ? hole < home && home <= j : hole < home || home <= j;
            if (stays) continue;
            _keys[hole] = moved;
            _values[hole] = _values[j];
            hole = j;
        }
        _keys[hole] = null;
        _values[hole] = 0;
        _count--;
    }

    public void Clear()
    {
        Array.Clear(_keys);
        _count = 0;
    }

    private void Grow()
    {
        object?[] oldKeys = _keys;
        int[] oldValues = _values;
        _keys = new object?[oldKeys.Length * 2];
        _values = new int[oldKeys.Length * 2];
        _count = 0;
        for (int i = 0; i < oldKeys.Length; i++)
            if (oldKeys[i] is { } k) Set(k, oldValues[i]);
    }
}
