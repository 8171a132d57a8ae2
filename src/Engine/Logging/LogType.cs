namespace Engine;

/// <summary>Kind of a log message. Exceptions and asserts are errors with their own type.</summary>
public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
    Assert = 4,
}

/// <summary>Receives every log message: its text, its stack trace (may be empty) and its type.</summary>
public delegate void LogHandler(string message, string stackTrace, LogType type);
