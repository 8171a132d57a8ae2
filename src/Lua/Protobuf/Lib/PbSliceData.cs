namespace LuaBinding.Protobuf.Lib;

/// <summary>The bytes behind a pb.slice with its stack of views (enter / leave).</summary>
internal sealed class PbSliceData
{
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

    public void Reset(ReadOnlySpan<byte> bytes)
    {
        Data = bytes.ToArray();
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
}
