using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace LuaBinding;

/// <summary>Running code and entering Lua: always through protected calls with the traceback handler.</summary>
public sealed unsafe partial class LuaState
{
    private const string LoaderSetup = """
        local searcher = ...
        package.searchers = { package.searchers[1], searcher }
        package.path = ""
        package.cpath = ""
        """;

    private const string PrintSetup = """
        local write = ...
        local select, tostring, concat = select, tostring, table.concat
        print = function(...)
          local n = select("#", ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(concat(parts, "\t"))
        end
        """;

    private void InstallLoader()
    {
        IntPtr L = Handle;
        LoadOrThrow(LoaderSetup, "=[loader]");
        PushHostFunction(L, &SearcherFunction);
        ProtectedCall(L, 1, 0);
    }

    private void InstallEnvironment()
    {
        LoadOrThrow(ScriptEnvironment.Source, ScriptEnvironment.Name);
        PushHostFunction(Handle, &ScriptEnvironment.ExitFunction);
        PushHostFunction(Handle, &ScriptLoaders.LoadText);
        PushHostFunction(Handle, &ScriptLoaders.LoadCode);
        PushHostFunction(Handle, &ScriptFileFunctions.FilePath);
        ProtectedCall(Handle, 4, 0);
        LoadOrThrow(SteppedLibraryCalls.Source, SteppedLibraryCalls.Name);
        ProtectedCall(Handle, 0, 0);
    }

    /// <summary>The last step of the host's setup, before any script runs: see <see cref="ScriptEnvironment.SealSource"/>.</summary>
    private void SealEnvironment()
    {
        LoadOrThrow(ScriptEnvironment.SealSource, ScriptEnvironment.SealName);
        ProtectedCall(Handle, 0, 0);
    }

    private void InstallPrint()
    {
        IntPtr L = Handle;
        LoadOrThrow(PrintSetup, "=[print]");
        PushHostFunction(L, &PrintFunction);
        ProtectedCall(L, 1, 0);
    }

    private void LoadOrThrow(string code, string chunkName)
    {
        if (LuaNative.LoadBuffer(Handle, Encoding.UTF8.GetBytes(code), chunkName) != LuaNative.Ok)
            throw new LuaException(PopString(Handle));
    }

    /// <summary>Runs a script file found by <see cref="Reader"/> ("Init.lua" → key "Init" in bundle mode).</summary>
    public void DoFile(string fileName)
    {
        ThrowIfNotStarted("run '" + fileName + "'");
        LuaCodeFile code = Reader.Read(fileName)
            ?? throw new LuaException("Failed to run '" + fileName + "': no such script among the code.");
        IntPtr L = Handle;
        using (EnterCall())
        {
            int top = LuaNative.lua_gettop(L);
            try
            {
                DrainUnrefs();
                if (LuaNative.LoadBuffer(L, code.Code, code.ChunkName) != LuaNative.Ok)
                    throw new LuaException(PopString(L));
                ProtectedCall(L, 0, 0);
            }
            finally
            {
                RestoreTop(L, top);
            }
        }
    }

    /// <summary>Runs a piece of code; returns its first result converted to a host value.</summary>
    public object? DoString(string code, string chunkName = "chunk")
    {
        ThrowIfNotStarted("run '" + chunkName + "'");
        IntPtr L = Handle;
        using (EnterCall())
        {
            int top = LuaNative.lua_gettop(L);
            try
            {
                DrainUnrefs();
                if (LuaNative.LoadBuffer(L, Encoding.UTF8.GetBytes(code), "@" + chunkName) != LuaNative.Ok)
                    throw new LuaException(PopString(L));
                ProtectedCall(L, 0, 1);
                return LuaValues.ToAny(this, L, -1);
            }
            finally
            {
                RestoreTop(L, top);
            }
        }
    }

    /// <summary>
    /// Looks up a function by a dotted path from the globals ("_G.Start", "Game.Main.Tick"). A missing
    /// one is logged as "Lua function {0} not exists" when <paramref name="logMissing"/> and gives null.
    /// </summary>
    public LuaFunctionHandle? GetFunction(string path, bool logMissing = true)
    {
        ThrowIfNotStarted("look up '" + path + "'");
        IntPtr L = Handle;
        using (EnterCall())
        {
            int top = LuaNative.lua_gettop(L);
            try
            {
                PushLookup(L, path);
                if (LuaNative.lua_type(L, -1) == LuaNative.TFunction)
                    return new LuaFunctionHandle(this, LuaNative.luaL_ref(L, LuaNative.RegistryIndex), path);
            }
            finally
            {
                RestoreTop(L, top);
            }
        }
        if (logMissing) Log.Warning(string.Format("Lua function {0} not exists", path));
        return null;
    }

    /// <summary>The value at a dotted path, converted to a host value (numbers as long or double).</summary>
    public object? GetValue(string path)
    {
        ThrowIfNotStarted("read '" + path + "'");
        IntPtr L = Handle;
        using (EnterCall())
        {
            int top = LuaNative.lua_gettop(L);
            try
            {
                PushLookup(L, path);
                return LuaValues.ToAny(this, L, -1);
            }
            finally
            {
                RestoreTop(L, top);
            }
        }
    }

    private void PushLookup(IntPtr L, string path)
    {
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _lookupRef);
        LuaNative.PushString(L, path);
        ProtectedCall(L, 1, 1);
    }

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments with the traceback handler.
    /// On error the stack is restored below the function and a <see cref="LuaException"/> is thrown.
    /// </summary>
    public void ProtectedCall(IntPtr L, int nargs, int nresults)
    {
        // Disposed by a finalizer while the call was being set up: the state closes once the host leaves.
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaState), "The Lua runtime was disposed before the call.");
        int fn = LuaNative.lua_gettop(L) - nargs;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _tracebackRef);
        LuaNative.lua_insert(L, fn);
        int status = ProtectedEntry.Call(this, L, nargs, nresults, fn);
        if (IsDisposed) throw new ObjectDisposedException(nameof(LuaState), "The Lua runtime was disposed during the call.");
        if (status != LuaNative.Ok)
        {
            string text = PopString(L);
            LuaNative.lua_settop(L, fn - 1);
            throw LuaException.FromHandlerText(text);
        }
        LuaNative.lua_remove(L, fn);
    }

    /// <summary>Restores the stack height unless a call in between closed the runtime.</summary>
    internal void RestoreTop(IntPtr L, int top)
    {
        if (!IsDisposed) LuaNative.lua_settop(L, top);
    }

    internal void PushTracebackHandler(IntPtr L) => LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _tracebackRef);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SearcherFunction(IntPtr L)
    {
        try
        {
            string? name = LuaMemoryBudget.CopyText(L, 1);
            if (name is null) return HostCall.Raise(L, 1, "Failed to load a module: its name is not a string.");
            string file = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name.Replace('.', '/') + ".lua";
            LuaCodeFile? code = FromUpvalue(L).Reader.Read(file);
            if (code is null)
            {
                LuaNative.PushString(L, "\n\tno code '" + file + "'");
                return 1;
            }
            if (LuaNative.LoadBuffer(L, code.Code, code.ChunkName) != LuaNative.Ok)
            {
                string message = LuaNative.ToStringUtf8(L, -1) ?? "syntax error";
                return HostCall.Raise(L, 1, "Failed to load the module '" + name + "': " + message);
            }
            LuaNative.PushString(L, code.ChunkName[1..]);
            return 2;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, "Failed to load a module: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PrintFunction(IntPtr L)
    {
        try
        {
            Log.Info(LuaMemoryBudget.CopyText(L, 1) ?? string.Empty);
            return 0;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 2, "Failed to print: " + e.Message);
        }
    }
}
