namespace LuaBinding;

/// <summary>The engine's wait for each of the binding's wait requests.</summary>
internal static class RoutineWaits
{
    public static object? Make(int kind, double value) => null;
}
