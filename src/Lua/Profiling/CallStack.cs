namespace LuaBinding;

/// <summary>The open calls of one Lua thread as the profiler saw them, each with Lua's record of its call level.</summary>
internal sealed class CallStack(IntPtr thread, int id)
{
    private struct Frame
    {
        public ProfiledFunction Function;
        public IntPtr Level;
        public long Start;
        public long Self;
    }

    private Frame[] _frames = new Frame[32];
    private int _depth;

    public IntPtr Thread { get; } = thread;

    /// <summary>The thread's number in the trace (1: the first seen, the main thread when the recording starts outside Lua).</summary>
    public int Id { get; } = id;

    public int Depth => _depth;

    public void Charge(long ticks)
    {
        if (_depth > 0) _frames[_depth - 1].Self += ticks;
    }

    public void Push(ProfiledFunction function, IntPtr level, long now)
    {
        if (_depth == _frames.Length) Array.Resize(ref _frames, _depth * 2);
        _frames[_depth++] = new Frame { Function = function, Level = level, Start = now };
    }

    /// <summary>Ends the open call at <paramref name="level"/> and every call above it; nothing when none is there.</summary>
    public void Leave(IntPtr level, long now, ScriptProfiler profiler)
    {
        for (int i = _depth - 1; i >= 0; i--)
        {
            if (_frames[i].Level != level) continue;
            PopTo(i, now, profiler);
            if (_depth == 0) profiler.Ended(this);
            return;
        }
    }

    public void PopTo(int depth, long now, ScriptProfiler profiler)
    {
        while (_depth > depth)
        {
            ref Frame f = ref _frames[--_depth];
            profiler.Record(f.Function, Id, f.Start, now, f.Self);
            f.Function = null!;
        }
    }
}
