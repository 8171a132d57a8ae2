using Engine;

namespace LuaBinding;

/// <summary>The engine's wait for each of the binding's wait requests.</summary>
internal static class RoutineWaits
{
    public static object? Make(int kind, double value) => kind switch
    {
        LuaRoutine.WaitSecondsKind => new WaitSeconds((float)value),
        LuaRoutine.WaitRealSecondsKind => new WaitRealSeconds((float)value),
        LuaRoutine.WaitFramesKind => value <= 1 ? null : new WaitFrames((int)value),
        LuaRoutine.WaitEndOfFrameKind => WaitEndOfFrame.Instance,
        _ => null,
    };
}
