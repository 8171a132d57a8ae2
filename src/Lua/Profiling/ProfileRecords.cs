using Engine;

namespace LuaBinding;

/// <summary>One call of a profiled function, from call to return, on its Lua thread (1 is the main thread).</summary>
public readonly record struct CallSpan(int Function, int Thread, long Start, long End);

/// <summary>One step of a frame (see <see cref="FramePhase"/>).</summary>
public readonly record struct PhaseSpan(FramePhase Phase, int Frame, long Start, long End);

/// <summary>One frame, from the start of its first step to the end of its last.</summary>
public readonly record struct FrameSpan(int Frame, long Start, long End);
