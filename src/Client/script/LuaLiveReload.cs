using System.Collections.Concurrent;
using Engine;
using LuaBinding;

/// <summary>
/// Live reload in development mode: watches the development script folders and reloads an edited script
/// into the running runtime (<see cref="LuaModuleReloader"/>: <c>package.loaded</c> and the module's
/// <c>__reload(old, new)</c> hook). The watcher's events only fill a queue; the frame's update takes them
/// on the main thread and reloads a file once it has been quiet for <see cref="Debounce"/>, so an editor's
/// several writes make one reload. An edit that does not compile or fails is logged with its file and line
/// and the old code keeps running. The entry script runs again and the host's functions are bound anew.
/// The runtime manager adds it; it stops with its runtime.
/// </summary>
public sealed class LuaLiveReload : Behaviour
{
    /// <summary>How long a file must be left alone before it is reloaded.</summary>
    public static readonly TimeSpan Debounce = TimeSpan.FromMilliseconds(150);

    private readonly ConcurrentQueue<(string Root, string Path)> _events = new();
    private readonly Dictionary<string, long> _pending = new(StringComparer.Ordinal);
    private readonly List<FileSystemWatcher> _watchers = new();
    private LuaState? _state;
    private LuaModuleReloader? _reloader;
    private LuaCaller? _caller;

    /// <summary>The folders being watched.</summary>
    public IReadOnlyList<string> Folders => _watchers.Select(w => w.Path).ToList();

    /// <summary>Reloads done since <see cref="Watch"/> (successful ones).</summary>
    public int ReloadCount { get; private set; }

    /// <summary>
    /// Starts watching <paramref name="folders"/> (those that exist) for edits of the scripts of
    /// <paramref name="state"/>; <paramref name="caller"/>, when given, is bound anew after the entry script ran again.
    /// </summary>
    public void Watch(LuaState state, IEnumerable<string> folders, LuaCaller? caller = null)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(folders);
        Stop();
        _state = state;
        _caller = caller;
        _reloader = new LuaModuleReloader(state);
        state.Disposed += OnRuntimeDisposed;
        foreach (string folder in folders.Select(Path.GetFullPath).Distinct(StringComparer.Ordinal))
        {
            if (!Directory.Exists(folder))
            {
                Log.Warning($"Failed to watch '{folder}' for script edits: no such folder.");
                continue;
            }
            var w = new FileSystemWatcher(folder, "*.lua") { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
            w.Changed += (_, e) => _events.Enqueue((folder, e.FullPath));
            w.Created += (_, e) => _events.Enqueue((folder, e.FullPath));
            w.Renamed += (_, e) => _events.Enqueue((folder, e.FullPath));
            w.Error += (_, e) => _events.Enqueue((folder, ""));
            w.EnableRaisingEvents = true;
            _watchers.Add(w);
        }
        if (_watchers.Count > 0) Log.Info("Live reload: watching " + string.Join(", ", _watchers.Select(w => w.Path)));
    }

    /// <summary>Stops watching; queued edits are dropped.</summary>
    public void Stop()
    {
        foreach (FileSystemWatcher w in _watchers)
        {
            w.EnableRaisingEvents = false;
            w.Dispose();
        }
        _watchers.Clear();
        _events.Clear();
        _pending.Clear();
        if (_state is not null) _state.Disposed -= OnRuntimeDisposed;
        _state = null;
        _reloader = null;
        _caller = null;
    }

    private void OnRuntimeDisposed(LuaState state) => Stop();

    protected override void OnUpdate() => Pump(Environment.TickCount64);

    protected override void OnDestroyed() => Stop();

    private void Pump(long now)
    {
        while (_events.TryDequeue(out var e))
        {
            if (e.Path.Length == 0)
            {
                Log.Warning("Live reload: the file watcher lost events (too many at once); save the file again to reload it.");
                continue;
            }
            string relative = Path.GetRelativePath(e.Root, e.Path).Replace('\\', '/');
            if (relative.StartsWith("../", StringComparison.Ordinal) || !relative.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) continue;
            _pending[relative] = now;
        }
        if (_pending.Count == 0 || _reloader is null) return;
        long quiet = (long)Debounce.TotalMilliseconds;
        foreach (string file in _pending.Where(p => now - p.Value >= quiet).Select(p => p.Key).ToList())
        {
            _pending.Remove(file);
            Reload(file);
            if (_reloader is null) return; // the reload ended the runtime
        }
    }

    private void Reload(string file)
    {
        try
        {
            switch (_reloader!.Reload(file))
            {
                case LuaReloadStatus.Reloaded:
                    ReloadCount++;
                    if (string.Equals(LuaFileReader.KeyOf(file), LuaFileReader.KeyOf(_reloader.EntryScript), StringComparison.Ordinal))
                        _caller?.Rebind();
                    Log.Info($"Live reload: reloaded '{file}'.");
                    break;
                case LuaReloadStatus.NotLoaded:
                    Log.Info($"Live reload: '{file}' is not loaded yet; the next require reads it.");
                    break;
                case LuaReloadStatus.Missing:
                    break;
            }
        }
        catch (LuaException e)
        {
            // The message names the file and line; the terminal shows it alone, the log file keeps the stack.
            Log.ErrorLine($"Failed to reload '{file}': {e.Message} (the old code keeps running)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Log.Error($"Failed to reload '{file}': {e.Message}");
        }
    }
}
