using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;

namespace LuaBinding.Debugging;

/// <summary>
/// The script debugger: serves the debug protocol's requests from <see cref="DebugServer"/> on the main
/// thread and stops the scripts at breakpoints, steps, pause requests and uncaught errors. Attached to a
/// runtime, it asks the hook's owner (<see cref="LuaHooks"/>) for call events only, and for line events
/// on a thread only while a function with a breakpoint in its lines runs there or a step is under way;
/// with no client attached it asks for nothing.
/// <para>
/// A stop runs the pause loop where the script stands (inside the hook): it serves requests, calls
/// <see cref="WhilePaused"/> (the window pumps its events and shows its last frame), and sleeps a little,
/// with the time budget paused; when it resumes, <see cref="Resumed"/> gets the paused span so the frame
/// clock can leave it out.
/// </para>
/// </summary>
public sealed unsafe partial class ScriptDebugger : IDisposable
{
    private const int MainThreadId = 1;
    private static readonly TimeSpan PauseTick = TimeSpan.FromMilliseconds(10);

    private readonly DebugServer _server;
    private readonly ScriptPaths _paths;
    private readonly DebugBreakpoints _breakpoints = new();
    private LuaState? _state;
    private int _generation = -1;
    private bool _attached;
    private bool _breakOnError;
    private bool _disposed;

    public ScriptDebugger(DebugServer server, ScriptPaths paths)
    {
        _server = server ?? throw new ArgumentNullException(nameof(server));
        _paths = paths ?? throw new ArgumentNullException(nameof(paths));
        _server.PauseArrived = InterruptScripts;
    }

    // On the server's reader thread: a script that loops without calls still sees the pause at once.
    private void InterruptScripts() => Volatile.Read(ref _state)?.InterruptForPause();

    // The pause asked by the client, if any; the watchdog stops interrupting for it either way.
    private bool TakePause()
    {
        _state?.PauseInterruptTaken();
        return _server.TakePause();
    }

    /// <summary>Called about every 10 ms while the game is held paused (main thread): keep the window alive here.</summary>
    public Action? WhilePaused { get; set; }

    /// <summary>Called when the game goes on after a stop, with the time it was held.</summary>
    public Action<TimeSpan>? Resumed { get; set; }

    /// <summary>True while the scripts are held at a stop.</summary>
    public bool IsPaused => _paused;

    /// <summary>True while some breakpoint is set.</summary>
    public bool HasAnyBreakpoint => !_breakpoints.IsEmpty;

    /// <summary>The runtime being debugged, or null.</summary>
    public LuaState? State => _state;

    /// <summary>
    /// Debugs <paramref name="state"/> from now on (a new runtime after a restart replaces the old one;
    /// breakpoints stay). Null lets go of the runtime.
    /// </summary>
    public void Use(LuaState? state)
    {
        if (ReferenceEquals(_state, state)) return;
        Release();
        _state = state;
        if (state is null) return;
        state.Disposed += OnStateDisposed;
        if (_attached) Hook();
    }

    private void OnStateDisposed(LuaState state)
    {
        if (!ReferenceEquals(state, _state)) return;
        Release();
        _state = null;
        if (_attached) _server.SendEvent("output", Output("console", "The script runtime ended; breakpoints stay for the next one.\n"));
    }

    private void Release()
    {
        if (_state is not { } old) return;
        old.Disposed -= OnStateDisposed;
        if (!old.IsDisposed && old.Hooks is { } hooks && ReferenceEquals(hooks.Debugger, this))
        {
            hooks.Debugger = null;
            old.SetErrorStop(false);
        }
        ForgetHelpers();
    }

    private void Hook()
    {
        if (_state is not { IsDisposed: false } state || state.Hooks is not { } hooks) return;
        hooks.Debugger = this;
        state.SetErrorStop(_breakOnError);
        EnsureHelpers(state.Handle);
    }

    /// <summary>Serves the requests that came since the last call; once a frame, main thread.</summary>
    public void Service()
    {
        if (_disposed || _paused) return;
        if (_server.Generation != _generation)
        {
            _generation = _server.Generation;
            Detach();
        }
        ServeRequests();
        if (_attached && TakePause()) RequestPause();
    }

    private void ServeRequests()
    {
        while (_server.Requests.TryDequeue(out JsonObject? request))
        {
            string command = (string?)request["command"] ?? "";
            try
            {
                Serve(command, request, request["arguments"] as JsonObject ?? new JsonObject());
            }
            // Whatever a request holds, it is answered: a wrong argument never reaches the frame.
            catch (Exception e)
            {
                _server.SendError((int?)request["seq"] ?? 0, command, "Failed to serve the request '" + command + "': " + e.Message);
            }
        }
    }

    private void Serve(string command, JsonObject request, JsonObject args)
    {
        switch (command)
        {
            case "initialize":
                _server.Respond(request, Capabilities());
                _server.SendEvent("initialized");
                break;
            case "attach" or "launch":
                _attached = true;
                Hook();
                _server.Respond(request);
                _server.SendEvent("output", Output("console", "Attached to the game's scripts" + (_state is null ? " (they have not started yet)" : "") + ".\n"));
                break;
            case "configurationDone":
                _server.Respond(request);
                break;
            case "setBreakpoints":
                _server.Respond(request, SetBreakpoints(args));
                break;
            case "setExceptionBreakpoints":
                _breakOnError = args["filters"] is JsonArray filters && filters.Any(f => f is JsonValue v && v.TryGetValue(out string? s) && s == UncaughtFilter);
                if (_attached && _state is { IsDisposed: false } s) s.SetErrorStop(_breakOnError);
                _server.Respond(request, new JsonObject { ["breakpoints"] = new JsonArray() });
                break;
            case "threads":
                _server.Respond(request, new JsonObject { ["threads"] = Threads() });
                break;
            case "stackTrace":
                _server.Respond(request, StackTrace(args));
                break;
            case "scopes":
                _server.Respond(request, Scopes(args));
                break;
            case "variables":
                _server.Respond(request, Variables(args));
                break;
            case "evaluate":
                _server.Respond(request, Evaluate(args));
                break;
            case "continue":
                Resume(StepKind.None);
                _server.Respond(request, new JsonObject { ["allThreadsContinued"] = true });
                break;
            case "next":
                Resume(StepKind.Over);
                _server.Respond(request);
                break;
            case "stepIn":
                Resume(StepKind.In);
                _server.Respond(request);
                break;
            case "stepOut":
                Resume(StepKind.Out);
                _server.Respond(request);
                break;
            case "pause":
                TakePause();
                if (!_paused) RequestPause();
                _server.Respond(request);
                break;
            case "disconnect":
                bool lost = args["lost"] is not null;
                Detach();
                if (!lost)
                {
                    _server.Respond(request);
                    _server.CloseClient();
                }
                break;
            default:
                throw new InvalidOperationException("the debugger does not know it");
        }
    }

    private const string UncaughtFilter = "uncaught";

    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = UncaughtFilter, ["label"] = "Uncaught script errors", ["default"] = false,
        }),
    };

    // The client went away or detached: breakpoints and steps end, a held game goes on.
    private void Detach()
    {
        _attached = false;
        _breakpoints.Clear();
        _breakOnError = false;
        _step = StepKind.None;
        _stopAtNextLine = false;
        if (_state is { IsDisposed: false } state && state.Hooks is { } hooks && ReferenceEquals(hooks.Debugger, this))
        {
            hooks.Debugger = null;
            state.SetErrorStop(false);
        }
        if (_paused) _resumeAsked = true;
    }

    private JsonObject SetBreakpoints(JsonObject args)
    {
        string? path = (string?)(args["source"] as JsonObject)?["path"];
        string? chunk = path is null ? null : _paths.ToChunk(path);
        var answers = new JsonArray();
        var asked = new List<(int, string?, string?, string?)>();
        if (args["breakpoints"] is JsonArray list)
        {
            foreach (JsonNode? node in list)
            {
                if (node is not JsonObject bp || (bp["line"] as JsonValue)?.TryGetValue(out int line) != true || line < 1) continue;
                asked.Add((line, Text(bp["condition"]), Text(bp["hitCondition"]), Text(bp["logMessage"])));
            }
        }
        if (chunk is null)
        {
            foreach (var (line, _, _, _) in asked)
                answers.Add(new JsonObject { ["verified"] = false, ["line"] = line, ["message"] = "Not a script of the game: '" + path + "'." });
            return new JsonObject { ["breakpoints"] = answers };
        }
        foreach (ScriptBreakpoint bp in _breakpoints.Set(chunk, asked))
            answers.Add(new JsonObject { ["id"] = bp.Id, ["verified"] = true, ["line"] = bp.Line, ["source"] = Source(chunk) });
        return new JsonObject { ["breakpoints"] = answers };
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    private JsonObject Source(string chunk)
    {
        var source = new JsonObject { ["name"] = Path.GetFileName(chunk) };
        if (_paths.ToPath(chunk) is { } path) source["path"] = path;
        return source;
    }

    private static JsonObject Output(string category, string text) => new() { ["category"] = category, ["output"] = text };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _server.PauseArrived = null;
        Detach();
        Release();
        _state = null;
        _server.SendEvent("terminated");
    }

    // ---- Stops ----------------------------------------------------------------------------------

    private bool _paused;
    private bool _resumeAsked;
    private IntPtr _pausedThread;

    /// <summary>
    /// Holds the scripts here until the client resumes them: serves requests, keeps the window alive,
    /// with the time budget paused. <paramref name="L"/> is the thread that stopped.
    /// </summary>
    private void Stop(IntPtr L, string reason, string? text, int breakpointId = 0)
    {
        if (_state is not { IsDisposed: false } state || !_attached) return;
        _paused = true;
        _resumeAsked = false;
        _pausedThread = L;
        _step = StepKind.None;
        _stopAtNextLine = false;
        BeginReadingStop(L);
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = ThreadId(L), ["allThreadsStopped"] = true };
        if (text is not null) body["text"] = text;
        if (text is not null && reason == "exception") body["description"] = text;
        if (breakpointId != 0) body["hitBreakpointIds"] = new JsonArray(breakpointId);
        _server.SendEvent("stopped", body);
        long started = Stopwatch.GetTimestamp();
        state.PauseTimeBudget();
        try
        {
            while (!_resumeAsked && !_disposed && !state.IsDisposed)
            {
                if (_server.Generation != _generation)
                {
                    _generation = _server.Generation;
                    Detach();
                    break;
                }
                ServeRequests();
                if (_resumeAsked) break;
                try { WhilePaused?.Invoke(); }
                catch (Exception e) { Log.Exception(e); }
                Thread.Sleep(PauseTick);
            }
        }
        finally
        {
            state.ResumeTimeBudget();
            EndReadingStop();
            _paused = false;
            _pausedThread = IntPtr.Zero;
        }
        try { Resumed?.Invoke(Stopwatch.GetElapsedTime(started)); }
        catch (Exception e) { Log.Exception(e); }
        if (_attached) _server.SendEvent("continued", new JsonObject { ["threadId"] = ThreadId(L), ["allThreadsContinued"] = true });
        // The step asked for needs line events on this thread from its next instruction.
        if (_step != StepKind.None || _stopAtNextLine) SetLines(L, true);
    }

    private void Resume(StepKind step)
    {
        if (!_paused) throw new InvalidOperationException("the game is not paused");
        _step = step;
        if (step != StepKind.None)
        {
            _stepThread = _pausedThread;
            _stepDepth = Depth(_pausedThread);
        }
        _resumeAsked = true;
    }

    private void RequestPause()
    {
        _stopAtNextLine = true;
        _pauseReason = "pause";
        // The main thread gets line events now; a coroutine running meanwhile stops at its next call.
        if (_state is { IsDisposed: false } state) SetLines(state.Handle, true);
    }

    internal static string Format(long value) => value.ToString(CultureInfo.InvariantCulture);
}
