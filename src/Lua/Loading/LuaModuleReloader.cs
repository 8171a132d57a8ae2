namespace LuaBinding;

/// <summary>What a reload did.</summary>
public enum LuaReloadStatus
{
    /// <summary>The new code runs: the module's table was updated in place (or replaced), or the entry script ran again.</summary>
    Reloaded,

    /// <summary>No script has required the module yet: the next <c>require</c> reads the new file anyway.</summary>
    NotLoaded,

    /// <summary>The reader has no such script (deleted or outside the game's code).</summary>
    Missing,
}

/// <summary>
/// Reloads edited modules into a running runtime through <c>package.loaded</c>. The new file runs as a
/// module would; when both the old and the new value are tables, the old table receives the new one's
/// fields (and loses those the new one dropped), so every script holding the module sees the new
/// functions. A module may define <c>M.__reload(old, new)</c>: it runs before that update and may carry
/// state over from the old table to the new. A file that does not compile, fails while running or whose
/// hook fails changes nothing and raises a <see cref="LuaException"/> naming the file and line.
/// Main thread only.
/// </summary>
public sealed class LuaModuleReloader
{
    private const string ReloadScript = """
        local loaded, load, type, pairs, rawget, rawset, xpcall, traceback, error =
          package.loaded, load, type, pairs, rawget, rawset, xpcall, debug.traceback, error
        return function(dotted, slashed, code, chunkname, entry)
          local name = dotted
          if not entry then
            if loaded[dotted] == nil then
              if loaded[slashed] == nil then return "not-loaded" end
              name = slashed
            end
          end
          local fn, err = load(code, chunkname, "t")
          if not fn then error(err, 0) end
          local old = loaded[name]
          local ok, new = xpcall(fn, traceback, name)
          if not ok then error(new, 0) end
          if entry then return "reloaded" end
          if new == nil then new = rawget(loaded, name) ~= old and loaded[name] or true end
          if type(new) == "table" and type(old) == "table" and new ~= old then
            local hook = rawget(new, "__reload")
            if type(hook) == "function" then
              local hok, herr = xpcall(hook, traceback, old, new)
              if not hok then error(herr, 0) end
            end
            for k in pairs(old) do if rawget(new, k) == nil then rawset(old, k, nil) end end
            for k, v in pairs(new) do rawset(old, k, v) end
            loaded[name] = old
          else
            loaded[name] = new
          end
          return "reloaded"
        end
        """;

    private readonly LuaState _state;
    private LuaFunctionHandle? _reload;

    public LuaModuleReloader(LuaState state)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
    }

    /// <summary>The entry script's file name: it is run again rather than treated as a module.</summary>
    public string EntryScript { get; init; } = "Init.lua";

    /// <summary>Reloads the script <paramref name="fileName"/> ("Game/Main.lua", as the reader names it).</summary>
    /// <exception cref="LuaException">The new code does not compile or fails; the old code keeps running.</exception>
    public LuaReloadStatus Reload(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        if (_state.IsDisposed) throw new ObjectDisposedException(nameof(LuaState), "Failed to reload '" + fileName + "': the Lua runtime was disposed.");
        LuaCodeFile? code = _state.Reader.Read(fileName);
        if (code is null) return LuaReloadStatus.Missing;
        string slashed = LuaFileReader.KeyOf(fileName);
        bool entry = string.Equals(slashed, LuaFileReader.KeyOf(EntryScript), StringComparison.Ordinal);
        LuaFunctionHandle fn = _reload is { IsAlive: true } ? _reload : _reload = (LuaFunctionHandle)_state.DoString(ReloadScript, "[reload]")!;
        fn.BeginPCall();
        try
        {
            fn.Push(slashed.Replace('/', '.'));
            fn.Push(slashed);
            fn.Push((object)code.Code);
            fn.Push(code.ChunkName);
            fn.Push(entry);
            fn.PCall(1);
            return LuaValues.ToAny(_state, _state.Handle, fn.ResultIndex) as string == "not-loaded" ? LuaReloadStatus.NotLoaded : LuaReloadStatus.Reloaded;
        }
        finally
        {
            fn.EndPCall();
        }
    }
}
