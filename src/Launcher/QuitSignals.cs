using System.Runtime.InteropServices;
using Engine;

namespace Launcher;

/// <summary>
/// SIGINT and SIGTERM (on Windows: Ctrl+C, and a logoff or shutdown) end a run the way closing the window does:
/// the engine quits at the end of its frame, behaviours hear <c>OnQuit</c>, preferences are saved and the
/// development hosts stop. A signal that arrives before the engine runs ends the run before its first
/// frame. Every signal is taken (a repeated one asks again); a quit that hangs is for SIGKILL.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly object _gate = new();
    private EngineRuntime? _runtime;
    private int _received;

    public QuitSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>True once a signal asked the run to end.</summary>
    public bool Requested => Volatile.Read(ref _received) > 0;

    /// <summary>The engine the next signal asks to quit; when one came already, it is asked at once.</summary>
    public void Attach(EngineRuntime runtime)
    {
        lock (_gate) _runtime = runtime;
        if (Requested) runtime.RequestQuit();
    }

    // Runs on the runtime's signal thread, never on the main thread.
    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref _received) == 1) Log.Info("Received " + context.Signal + "; quitting.");
        lock (_gate) _runtime?.RequestQuit();
    }

    public void Dispose()
    {
        foreach (PosixSignalRegistration registration in _registrations) registration.Dispose();
    }
}
