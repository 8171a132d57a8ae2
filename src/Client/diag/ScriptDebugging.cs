using System.Net.Sockets;
using Engine;
using LuaBinding;
using LuaBinding.Debugging;

/// <summary>
/// The development mode's script debugger as the client runs it: the debug protocol served on a
/// loopback port for the whole run, following the script runtime the client has now (a restart makes a
/// new one; breakpoints carry over). Once a frame it serves the client's requests; while a stop holds
/// the game, the keep-alive given to <see cref="Start"/> keeps the window alive, and the held time is left out of the frame clock.
/// </summary>
public sealed class ScriptDebugging : IFrameUpdater, IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly DebugServer _server;
    private readonly ScriptDebugger _debugger;

    private ScriptDebugging(EngineRuntime runtime, DebugServer server, IEnumerable<string> scriptFolders, Action? keepAlive)
    {
        _runtime = runtime;
        _server = server;
        _debugger = new ScriptDebugger(server, new ScriptPaths(scriptFolders))
        {
            WhilePaused = keepAlive,
            Resumed = held => runtime.Time.SkipHeldTime(held),
        };
    }

    /// <summary>
    /// Listens on 127.0.0.1:<paramref name="port"/> and serves from the next frame of <paramref name="runtime"/>;
    /// <paramref name="keepAlive"/> runs about every 10 ms while a stop holds the game.
    /// </summary>
    /// <exception cref="InvalidOperationException">The port cannot be listened on.</exception>
    public static ScriptDebugging Start(EngineRuntime runtime, int port, IEnumerable<string> scriptFolders, Action? keepAlive)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(scriptFolders);
        DebugServer server;
        try { server = new DebugServer(port); }
        catch (SocketException e)
        {
            throw new InvalidOperationException("Failed to start the script debugger on port '" + port + "': " + e.Message + ".", e);
        }
        var debugging = new ScriptDebugging(runtime, server, scriptFolders, keepAlive);
        runtime.AddFrameUpdater(debugging);
        Log.Info("Debugger: listening on 127.0.0.1:" + server.Port + " (attach with a debug adapter client).");
        return debugging;
    }

    public int Port => _server.Port;

    public ScriptDebugger Debugger => _debugger;

    void IFrameUpdater.OnFrame()
    {
        LuaState? state = LuaCaller.Instance.LuaState;
        _debugger.Use(state is { IsDisposed: false } ? state : null);
        _debugger.Service();
    }

    public void Dispose()
    {
        _runtime.RemoveFrameUpdater(this);
        _debugger.Dispose();
        _server.Dispose();
    }
}
