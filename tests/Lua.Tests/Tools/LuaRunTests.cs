using System.Diagnostics;

namespace Lua.Tests.Tools;

/// <summary>
/// tools/LuaRun as scripters use it: a child process started in a folder of its own, running a script
/// that finds its modules beside it, pb.io on the current folder and cjson, printing as lua does.
/// </summary>
public sealed class LuaRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("luarun-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string, int, string, string> Scripts => new()
    {
        // print separates with tabs and ends lines as lua's does; arg holds the script and its arguments.
        { "print('a', 1, nil, true, 2.5) print(arg[0], #arg, arg[1], arg[2])", 0, "a\t1\tnil\ttrue\t2.5\nmain.lua\t2\tx y\tz\n", "" },
        // require and dofile find the files beside the script.
        { "local m = require 'helper' print(m.answer, dofile('helper.lua').answer)", 0, "42\t42\n", "" },
        { "local cjson = require 'cjson' print(cjson.encode({ 1, 2 }), (require('cjson.safe').decode('['))) ", 0, "[1,2]\tnil\n", "" },
        { "local pb = require 'pb' print(pb.type('.google.protobuf.Empty') == nil, pb.encode ~= nil)", 0, "true\ttrue\n", "" },
        // pb.io writes into the current folder and reads back what it wrote; leaving the folder is refused.
        { "local io = require 'pb.io' assert(io.dump('out.bin', 'abc')) print(io.read('out.bin'), pcall(io.read, '../x'))", 0, "abc\tfalse\t", "leaves the data folder" },
        // A failing script exits with 1 and its message and traceback on standard error; output before it stays.
        { "print('before') error('boom')", 1, "before\n", "main.lua:1: boom" },
        { "print('before') os.exit(3) print('after')", 3, "before\n", "" },
        { "os.exit(false)", 1, "", "" },
        { "local f = io.popen", 0, "", "" },
        { "print(load(string.dump(function() end)))", 0, "nil\tattempt to load a binary chunk (mode is 't')\n", "" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Runs_a_script_as_the_Lua_command_does(string script, int exitCode, string output, string errorPart)
    {
        File.WriteAllText(Path.Combine(_folder, "main.lua"), script);
        File.WriteAllText(Path.Combine(_folder, "helper.lua"), "return { answer = 42 }");

        (int code, string stdout, string stderr) = Run("main.lua", "x y", "z");

        Assert.True(code == exitCode, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.StartsWith(output, stdout);
        Assert.Contains(errorPart, stdout + stderr);
    }

    [Fact]
    public void A_missing_script_is_reported()
    {
        (int code, _, string stderr) = Run("absent.lua");

        Assert.Equal(1, code);
        Assert.Contains("cannot open absent.lua", stderr);
    }

    private (int Code, string Output, string Errors) Run(params string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _folder,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LuaRun.dll"));
        foreach (string a in arguments) info.ArgumentList.Add(a);
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("Failed to start LuaRun.");
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90))) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (p.ExitCode, output.Result, errors.Result);
    }
}
