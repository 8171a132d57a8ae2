namespace LuaBinding;

/// <summary>
/// Bytes one host object holds for a script (a buffer's capacity, a copy of a string), counted on
/// the account of the script's runtime while held, so they share its memory limit. A field of the
/// holder (mutable struct: never copy it); <see cref="Release"/> gives everything back.
/// </summary>
internal struct MemoryHold
{
    private LuaMemoryBudget.MemoryAccount _account;
    // The thread of the call in progress, where a collection may run before a refusal.
    private IntPtr _thread;
    private long _bytes;

    /// <summary>
    /// Counts against the runtime of <paramref name="L"/>, the thread of the call in progress: called at
    /// the start of every call that may grow what is held (a hold that counts bytes already stays on
    /// its runtime's account).
    /// </summary>
    public void Attach(IntPtr L)
    {
        _thread = L;
        if (_bytes == 0) _account = LuaMemoryBudget.AccountOf(L);
    }

    /// <summary>
    /// Counts <paramref name="bytes"/> in place of what was held. Growing past the limit throws
    /// <see cref="InsufficientMemoryException"/> ("not enough memory") and leaves the count as it was.
    /// </summary>
    public void Resize(long bytes)
    {
        long grow = bytes - _bytes;
        if (grow > 0 && !_account.TryReserve(_thread, grow)) throw LuaMemoryBudget.Exhausted();
        if (grow < 0) _account.Unreserve(-grow);
        _bytes = bytes;
    }

    /// <summary>Gives back everything held and forgets the runtime.</summary>
    public void Release()
    {
        _account.Unreserve(_bytes);
        _bytes = 0;
        _account = default;
        _thread = IntPtr.Zero;
    }
}

/// <summary>A host object behind a script's userdata that holds memory counted with a <see cref="MemoryHold"/>.</summary>
internal interface IHoldsScriptMemory
{
    /// <summary>Gives the memory back: the userdata is being collected (or its runtime closed).</summary>
    void ReleaseScriptMemory();
}
