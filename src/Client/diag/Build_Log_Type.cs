using Engine;

/// <summary>One message the console caught: its text, its stack trace and its type.</summary>
public readonly record struct Build_Log_Type(string Message, string StackTrace, LogType Type);
