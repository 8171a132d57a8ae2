namespace LuaBinding.Protobuf.Lib;

/// <summary>
/// The bytes behind a pb.slice with its stack of views (enter / leave). Its copy of the bytes counts
/// against the memory limit of the runtime that made it, until it is collected.
/// </summary>
internal sealed class PbSliceData : IHoldsScriptMemory
{
    private MemoryHold _hold;

    public struct View
    {
        public int Start;
        public int Position;
        public int End;
    }

    private readonly List<View> _views = new();

    public byte[] Data { get; private set; } = [];

    public int Level => _views.Count;

    public ref View Current => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_views)[^1];

    /// <summary>Counts the copies against the runtime of <paramref name="L"/>.</summary>
    public void Attach(IntPtr L) => _hold.Attach(L);

    /// <summary>Copies <paramref name="bytes"/>; past the memory limit, InsufficientMemoryException and nothing changes.</summary>
    public void Reset(ReadOnlySpan<byte> bytes)
    {
        // The old copy lives until the new one is made.
        _hold.Resize((long)Data.Length + bytes.Length);
        Data = bytes.ToArray();
        _hold.Resize(Data.Length);
        _views.Clear();
        _views.Add(new View { Start = 0, Position = 0, End = Data.Length });
    }

    /// <summary>The unread part of the current view.</summary>
    public ReadOnlySpan<byte> Remaining
    {
        get
        {
            View v = Current;
            return Data.AsSpan(v.Position, v.End - v.Position);
        }
    }

    /// <summary>The whole current view.</summary>
    public ReadOnlySpan<byte> ViewBytes
    {
        get
        {
            View v = Current;
            return Data.AsSpan(v.Start, v.End - v.Start);
        }
    }

    public void Enter(int start, int end) => _views.Add(new View { Start = start, Position = start, End = end });

    /// <summary>Leaves up to <paramref name="count"/> views, never the outermost; returns the new level.</summary>
    public int Leave(int count)
    {
        while (count-- > 0 && _views.Count > 1) _views.RemoveAt(_views.Count - 1);
        return _views.Count;
    }

    public View ViewAt(int level) => _views[level - 1];

    public void ReleaseScriptMemory()
    {
        Data = [];
        _views.Clear();
        _views.Add(default);
        _hold.Release();
    }
}
