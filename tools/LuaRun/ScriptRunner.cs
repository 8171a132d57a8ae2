using System.Text;
using Engine;
using KeraLua;
using LuaBinding;
using LuaBinding.Files;

namespace LuaRun;

/// <summary>
/// Runs one Lua file on the host's runtime as a game's scripts see it: pb (its io on the data folder),
/// cjson and cjson.safe, the script environment's confinement, print on standard output as the lua
/// command prints, and the script's arguments in <c>arg</c>. The data folder is the one given (the command
/// gives the current folder); the .lua files of the script's folder are its code, so require, dofile and
/// loadfile find the files beside it.
/// </summary>
public sealed class ScriptRunner
{
    // Lines printed before the script's own, so the runtime's output goes where the lua command's goes.
    private const string Prelude = """
        local write, select, tostring, concat = io.stdout.write, select, tostring, table.concat
        local stdout = io.stdout
        print = function(...)
          local n = select('#', ...)
          local parts = {}
          for i = 1, n do parts[i] = tostring((select(i, ...))) end
          write(stdout, concat(parts, '\t', 1, n), '\n')
        end
        """;

    /// <param name="errors">Where the runner's own messages go (the script's output goes to standard output).</param>
    public ScriptRunner(TextWriter errors) => Errors = errors;

    public TextWriter Errors { get; }

    /// <summary>Runs <paramref name="scriptPath"/> with <paramref name="arguments"/>; the exit code of the run.</summary>
    public int Run(string scriptPath, IReadOnlyList<string> arguments, string dataFolder)
    {
        string fullScript = Path.GetFullPath(scriptPath);
        if (!File.Exists(fullScript))
        {
            Errors.WriteLine($"luarun: cannot open {scriptPath}");
            return 1;
        }
        string codeFolder = Path.GetDirectoryName(fullScript)!;
        var folders = new ScriptFolders(dataFolder, codeFolder);

        Log.ConsoleOutput = false;
        Log.MessageReceived += ForwardWarnings;
        try
        {
            using var state = new LuaState(CodeOf(codeFolder, folders)) { Files = folders };
            state.TimeBudget = Timeout.InfiniteTimeSpan;
            state.Start();
            OpenModules(state, folders);
            InstallExit(state);
            state.DoString(Prelude + "\n" + ArgTable(scriptPath, arguments), "luarun");
            int exitCode = 0;
            try
            {
                state.DoFile(Path.GetRelativePath(codeFolder, fullScript));
            }
            catch (LuaException e)
            {
                Flush(state);
                Errors.WriteLine("luarun: " + e.Message);
                if (e.LuaTraceback.Length > 0) Errors.WriteLine(e.LuaTraceback);
                exitCode = 1;
            }
            Flush(state);
            return exitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LuaException)
        {
            // The scripts beside it could not be read, or the runtime did not start.
            Errors.WriteLine($"luarun: Failed to run '{scriptPath}': {e.Message}");
            return 1;
        }
        finally
        {
            Log.MessageReceived -= ForwardWarnings;
        }
    }

    // The script's folder is registered as the game's code is: require "a.b" and dofile("a/b.lua") find
    // a/b.lua under it, and nothing outside it is code.
    private static LuaFileReader CodeOf(string codeFolder, ScriptFolders folders)
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.ReparsePoint };
        foreach (string file in Directory.EnumerateFiles(codeFolder, "*.lua", options))
        {
            string relative = Path.GetRelativePath(codeFolder, file).Replace('\\', '/');
            if (relative.Split('/').Any(part => part is "bin" or "obj")) continue;
            string? full = folders.Resolve(file, ScriptFileUse.ReadInstalled, out _);
            if (full != null) reader.AddCode(LuaFileReader.KeyOf(relative), folders.ReadAllBytes(full));
        }
        return reader;
    }

    private void ForwardWarnings(string message, string stack, LogType type)
    {
        if (type != LogType.Info) Errors.WriteLine($"[{type}] {message}");
    }

    private static void OpenModules(LuaState state, ScriptFolders folders)
    {
        int top = state.Top;
        state.OpenLibrary(LuaLibrary.PbWithFiles(new FolderFileAccess(folders)));
        state.PushLoadedTable();
        int loaded = state.Top;
        state.OpenLibrary(LuaLibrary.CJson);
        state.SetField(loaded, "cjson");
        state.OpenLibrary(LuaLibrary.CJsonSafe);
        state.SetField(loaded, "cjson.safe");
        state.SetTop(top);
    }

    // os.exit ends the run with its code as it ends the lua command (the runtime's own asks an engine to
    // quit, and none runs here); standard output is flushed first.
    private static readonly LuaFunction ExitFunction = handle =>
    {
        var lua = KeraLua.Lua.FromIntPtr(handle);
        int code = lua.Type(1) switch
        {
            LuaType.None or LuaType.Nil => 0,
            LuaType.Boolean => lua.ToBoolean(1) ? 0 : 1,
            _ => (int)lua.ToInteger(1),
        };
        lua.GetGlobal("io");
        lua.GetField(-1, "stdout");
        lua.GetField(-1, "flush");
        lua.Rotate(-2, 1);
        lua.PCall(1, 0, 0);
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(code);
        return 0;
    };

    private static void InstallExit(LuaState state)
    {
        KeraLua.Lua lua = state.Lua;
        lua.GetGlobal("os");
        lua.PushCFunction(ExitFunction);
        lua.SetField(-2, "exit");
        lua.Pop(1);
    }

    private static void Flush(LuaState state)
    {
        try
        {
            state.DoString("io.stdout:flush()", "luarun");
        }
        catch (LuaException)
        {
            // Standard output is gone: nothing left to flush to.
        }
    }

    private static string ArgTable(string scriptPath, IReadOnlyList<string> arguments)
    {
        var sb = new StringBuilder("arg = { [-1] = \"luarun\", [0] = ").Append(Quote(scriptPath));
        foreach (string a in arguments) sb.Append(", ").Append(Quote(a));
        return sb.Append(" }").ToString();
    }

    private static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (byte b in Encoding.UTF8.GetBytes(s)) sb.Append('\\').Append(b.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sb.Append('"').ToString();
    }
}
