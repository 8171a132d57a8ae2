// Temporary: stands in for the engine's log and object base until the engine lands on main.
namespace Engine;

internal static class Log
{
    public static event Action<string, string>? Received;
    public static void Info(object? message) => Received?.Invoke("info", message?.ToString() ?? "null");
    public static void Warning(object? message) => Received?.Invoke("warning", message?.ToString() ?? "null");
    public static void Error(object? message) => Received?.Invoke("error", message?.ToString() ?? "null");
    public static void Exception(Exception e) => Received?.Invoke("exception", e.Message);
}

public abstract class EngineObject
{
    public bool IsDestroyed { get; set; }
}
