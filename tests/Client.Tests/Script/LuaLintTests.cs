using System.Diagnostics;

namespace Client.Tests.Script;

/// <summary>A test that needs luacheck (Debian's package "lua-check"); skipped with a note where it is not installed.</summary>
public sealed class LuacheckFactAttribute : FactAttribute
{
    public LuacheckFactAttribute()
    {
        if (Luacheck.Program is null) Skip = "luacheck is not installed (Debian package lua-check; test.sh installs it when run as root).";
    }
}

internal static class Luacheck
{
    public static string? Program { get; } = Find();

    private static string? Find()
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string path = Path.Combine(dir, "luacheck");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Runs luacheck in the game folder with its committed configuration; exit code and output.</summary>
    public static (int Code, string Output) Run(params string[] targets)
    {
        var info = new ProcessStartInfo(Program!)
        {
            WorkingDirectory = Path.Combine(TestPaths.RepositoryRoot, "game"),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "--config", ".luacheckrc", "--no-color", "--codes" }.Concat(targets)) info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("luacheck did not finish within a minute.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

public class LuaLintTests
{
    [LuacheckFact]
    public void The_sample_games_scripts_pass_luacheck()
    {
        var (code, output) = Luacheck.Run("Assets/Art/_Lua");
        Assert.True(code == 0, output);
        Assert.Contains("0 warnings / 0 errors", output, StringComparison.Ordinal);
        Assert.DoesNotContain("globals are unknown", output, StringComparison.Ordinal);
    }

    // The configuration is not a blanket allow: unknown names and writes to the host's classes are still caught.
    [LuacheckFact]
    public void The_configuration_knows_the_hosts_globals_and_still_flags_the_rest()
    {
        string file = Path.Combine(Path.GetTempPath(), "lint-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, """
            local s = GameSession.Instance
            function Update() s:Update() coroutine.wait(1) end
            function OnSessionStateChanged(state) return state == GameSessionState.CONNECTED end
            GameSession = nil
            Undeclared()
            function NotAHostCall() end
            """);
        try
        {
            var (code, output) = Luacheck.Run(file);
            Assert.NotEqual(0, code);
            string[] warnings = output.Split('\n').Where(l => l.Contains(file, StringComparison.Ordinal) && l.Contains(": (W", StringComparison.Ordinal)).ToArray();
            Assert.Equal(3, warnings.Length);
            Assert.Contains(warnings, w => w.Contains(":4:", StringComparison.Ordinal) && w.Contains("GameSession", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains(":5:", StringComparison.Ordinal) && w.Contains("Undeclared", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains(":6:", StringComparison.Ordinal) && w.Contains("NotAHostCall", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
