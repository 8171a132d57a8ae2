using System.Runtime.InteropServices;
using LuaBinding;
using LuaBinding.Files;
using LuaBinding.Protobuf;

namespace Lua.Hostile;

/// <summary>
/// Files a script names that the host must not open: a device that never ends (pb.loadfile once read
/// 4.2 GB of /dev/zero) and pipes (opening one blocks the main thread until a writer comes).
/// </summary>
public static class FileCases
{
    private static readonly string[] Calls =
    [
        "return pb.loadfile('/dev/zero')",
        "return pb.loadfile(DATA .. '/pipe')",
        "return require('pb.io').read('pipe')",
        "return io.open(DATA .. '/pipe')",
        "return io.open('pipe', 'w')",
        "return io.lines('pipe')",
        "return io.input('pipe')",
        "return loadfile('Pipe.lua')",
        "return dofile('Pipe.lua')",
        "return require('Pipe')",
    ];

    public static int DevicesAndPipes()
    {
        if (OperatingSystem.IsWindows())
        {
            Console.WriteLine("ok: no pipes in the file system here");
            return 0;
        }
        string root = Directory.CreateTempSubdirectory("hostile-files-").FullName;
        try
        {
            string data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
            string code = Directory.CreateDirectory(Path.Combine(root, "code")).FullName;
            CaseFailed.Unless(mkfifo(Path.Combine(data, "pipe"), 0x1B6) == 0, "mkfifo failed");
            CaseFailed.Unless(mkfifo(Path.Combine(code, "Pipe.lua"), 0x1B6) == 0, "mkfifo failed");
            LuaBaseScripts.WriteTo(code);
            var reader = new LuaFileReader { BundleMode = false };
            reader.AddSearchPath(code);
            var state = new LuaState(reader) { Files = new ScriptFolders(data) };
            state.Start();
            OpenPbWithFiles(state);
            state.DoString("pb = require('pb')", "setup.lua");
            ((LuaFunctionHandle)state.DoString("return function(d) DATA = d end")!).Call(data);
            foreach (string call in Calls)
            {
                var outcome = (string)state.DoString($$"""
                    local ok, a, b = pcall(function() {{call}} end)
                    if not ok then return 'error: ' .. tostring(a) end
                    return tostring(a) .. ' ' .. tostring(b)
                    """, "files.lua")!;
                CaseFailed.Unless(outcome.StartsWith("nil ", StringComparison.Ordinal) || outcome.StartsWith("error: ", StringComparison.Ordinal),
                    call + " did not fail: " + outcome);
                CaseFailed.Unless(outcome.Contains("not a regular file") || outcome.Contains("outside the data folder"), call + ": " + outcome);
                Console.WriteLine(call + " -> " + outcome);
            }
            state.Dispose();
            Console.WriteLine("ok: no device or pipe was opened");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Reads of standard input, run with the runner's input an open pipe nobody writes to (as a terminal
    /// nobody types in): each must end at once.
    /// </summary>
    public static int StandardInput()
    {
        string data = Directory.CreateTempSubdirectory("hostile-stdin-").FullName;
        try
        {
            var reader = new LuaFileReader();
            LuaBaseScripts.AddTo(reader);
            var state = new LuaState(reader) { Files = new ScriptFolders(data) };
            state.Start();
            OpenPbWithFiles(state);
            var outcome = (string)state.DoString("""
                local pbio = require('pb.io')
                local seen = {}
                seen[#seen + 1] = tostring(io.read())
                seen[#seen + 1] = tostring(io.read('a'))
                seen[#seen + 1] = tostring((io.lines()()))
                seen[#seen + 1] = tostring(io.stdin:read('l'))
                seen[#seen + 1] = tostring(io.input():read(1))
                seen[#seen + 1] = '[' .. tostring(pbio.read()) .. ']'
                return table.concat(seen, ' ')
                """, "stdin.lua")!;
            CaseFailed.Unless(outcome == "nil  nil nil nil []", "standard input was not empty: " + outcome);
            state.Dispose();
            Console.WriteLine("ok: every read of standard input ended at once (" + outcome + ")");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private sealed class DataFiles(ScriptFolders folders) : PbFileAccess(folders)
    {
        protected override byte[] ReadFile(string fullPath) => Folders.ReadAllBytes(fullPath);

        protected override void WriteFile(string fullPath, byte[] bytes) => File.WriteAllBytes(fullPath, bytes);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    // pb with pb.io on the runtime's own data folders, registered as require finds it.
    private static void OpenPbWithFiles(LuaState state)
    {
        state.PushLoadedTable();
        int loaded = state.Top;
        state.OpenLibrary(LuaLibrary.PbWithFiles(new DataFiles(state.Files)));
        state.SetField(loaded, "pb");
        state.Pop(1);
    }
}
