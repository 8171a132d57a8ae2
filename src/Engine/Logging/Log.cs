using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's log. Any thread may write; subscribers run on the writing thread, one message at a
/// time (dispatch is serialised). A subscriber that throws is reported on the console and skipped.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static LogHandler? _subscribers;
    [ThreadStatic] private static bool _dispatching;

    /// <summary>Every message, to any number of subscribers.</summary>
    public static event LogHandler MessageReceived
    {
        add { lock (Gate) _subscribers += value; }
        remove { lock (Gate) _subscribers -= value; }
    }

    /// <summary>One replaceable receiver, called after the subscribers. Null for none.</summary>
    public static LogHandler? Callback { get; set; }

    /// <summary>Writes messages to the standard error stream as well (on by default).</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>Lowest type written to the console; subscribers always get everything.</summary>
    public static LogType ConsoleLevel { get; set; } = LogType.Info;

    public static void Info(object? message) => Write(Text(message), string.Empty, LogType.Info);

    public static void Warning(object? message) => Write(Text(message), string.Empty, LogType.Warning);

    public static void Error(object? message) => Write(Text(message), CallerStack(), LogType.Error);

    /// <summary>
    /// An error whose one line tells a reader of the terminal all there is (a script that does not compile): the
    /// terminal gets that line only; the subscribers (the log file among them) get the caller's stack as for every error.
    /// </summary>
    public static void ErrorLine(object? message) => Write(Text(message), CallerStack(), LogType.Error, stackOnConsole: false);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string message = exception.GetType().Name + ": " + exception.Message;
        string stack = exception.StackTrace ?? string.Empty;
        if (exception.InnerException is { } inner)
            stack += "\n---> " + inner.GetType().Name + ": " + inner.Message + "\n" + inner.StackTrace;
        Write(message, stack, LogType.Exception);
    }

    public static void Assert(bool condition, object? message = null)
    {
        if (!condition) Write(message is null ? "Assertion failed" : Text(message), CallerStack(), LogType.Assert);
    }

    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static string CallerStack() => new StackTrace(2, true).ToString();

    // Messages logged by a subscriber while it handles a message wait here and are delivered after
    // it, so subscribers never recurse; a bounded number per outer message stops a feedback loop.
    [ThreadStatic] private static Queue<(string Message, string Stack, LogType Type)>? _nested;
    private const int MaxNestedPerMessage = 64;

    private static void Write(string message, string stackTrace, LogType type, bool stackOnConsole = true)
    {
        lock (Gate)
        {
            if (ConsoleOutput && type >= ConsoleLevel)
                Console.Error.WriteLine("[" + type + "] " + message + (stackOnConsole && type >= LogType.Error && stackTrace.Length > 0 ? "\n" + stackTrace : string.Empty));

            if (_dispatching)
            {
                _nested ??= new Queue<(string, string, LogType)>();
                if (_nested.Count < MaxNestedPerMessage) _nested.Enqueue((message, stackTrace, type));
                return;
            }
            _dispatching = true;
            try
            {
                Dispatch(message, stackTrace, type);
                int delivered = 0;
                while (_nested is { Count: > 0 } queue && delivered++ < MaxNestedPerMessage)
                {
                    var next = queue.Dequeue();
                    Dispatch(next.Message, next.Stack, next.Type);
                }
                _nested?.Clear();
            }
            finally
            {
                _dispatching = false;
            }
        }
    }

    private static void Dispatch(string message, string stackTrace, LogType type)
    {
        if (_subscribers is { } subs)
        {
            foreach (LogHandler handler in subs.GetInvocationList().Cast<LogHandler>())
                Deliver(handler, message, stackTrace, type);
        }
        if (Callback is { } callback) Deliver(callback, message, stackTrace, type);
    }

    private static void Deliver(LogHandler handler, string message, string stackTrace, LogType type)
    {
        try
        {
            handler(message, stackTrace, type);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine("[Error] Failed to deliver a log message to '" + handler.Method.Name + "': " + ex);
        }
    }
}
