using Engine;

namespace Lua.Tests;

/// <summary>Records what the engine's log receives while it lives.</summary>
public sealed class LogRecorder : IDisposable
{
    private readonly LogHandler _handler;

    public LogRecorder()
    {
        Log.ConsoleOutput = false;
        _handler = (message, stack, type) =>
        {
            lock (Lines)
            {
                Lines.Add((message, type));
                Stacks.Add((stack, type));
            }
        };
        Log.MessageReceived += _handler;
    }

    public List<(string Message, LogType Type)> Lines { get; } = new();

    /// <summary>The stack of every line, in the same order.</summary>
    public List<(string Stack, LogType Type)> Stacks { get; } = new();

    public int Count(string message) { lock (Lines) return Lines.Count(l => l.Message == message); }

    public void Dispose()
    {
        Log.MessageReceived -= _handler;
        Log.ConsoleOutput = true;
    }
}
