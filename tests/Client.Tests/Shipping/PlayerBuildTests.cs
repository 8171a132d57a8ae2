using System.Diagnostics;
using DevHosts;

namespace Client.Tests.Shipping;

/// <summary>
/// The build for players, published for linux-x64 as docs/shipping.md says, from a bundler release: what its
/// folder holds, and a headless run of it against hosts on loopback that it was published for.
/// </summary>
public sealed class PlayerBuildTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "player-build-tests-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_published_linux_build_holds_no_development_parts_and_boots_headless_against_the_hosts_it_was_published_for()
    {
        using var game = new Assets.Tests.GameFolder();
        string key = Path.Combine(_root, "signing-key.pem");
        Directory.CreateDirectory(_root);
        File.WriteAllText(key, game.PrivateKeyPem);
        string release = Path.Combine(_root, "release");
        BundlerCommand.Succeed("release", "--game", Path.Combine(TestPaths.RepositoryRoot, "game"), "--platform", "linux", "--out", release, "--key", key, "--number", "1");

        string words = Path.Combine(_root, "SensitiveWord.json");
        File.WriteAllText(words, """[{"id":1,"word":"坏词"}]""");
        // The update host serves the release folder as a static web server would: its linux/ folder is linux's.
        using var hosts = new DevelopmentHosts(release, words);
        string published = Path.Combine(_root, "player");
        (int code, string publishLog) = Run(Path.Combine(TestPaths.RepositoryRoot, "tools", "publish-player.sh"), TimeSpan.FromMinutes(5),
            ["--config-host", hosts.Configuration.BaseAddress, "--update-host", hosts.Update!.BaseAddress, "--release", release, "--out", published, "--rid", "linux-x64"]);
        Assert.True(code == 0, "publish-player.sh exited with " + code + ":\n" + publishLog);
        string output = Path.Combine(published, "linux-x64");

        // Self-contained: the runtime, MonoGame's native libraries and the font are in it; nothing of the
        // development side (the hosts, Kestrel and ASP.NET Core, the bundler, protoc) is.
        string[] files = Directory.GetFiles(output, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(output, f)).ToArray();
        foreach (string needed in new[] { "GameHost", "libcoreclr.so", "libSDL2-2.0.so.0", "libopenal.so", "liblua54.so", "Fonts/wqy-microhei.ttf", "Data/Bundles/update-key.pem", "Data/Scenes/Init.json" })
            Assert.Contains(needed, files);
        Assert.DoesNotContain(files, f => f.Contains("Kestrel", StringComparison.OrdinalIgnoreCase) || f.Contains("AspNetCore", StringComparison.OrdinalIgnoreCase)
            || f.Contains("DevHosts", StringComparison.Ordinal) || f.Contains("Bundler", StringComparison.Ordinal) || f.Contains("protoc", StringComparison.Ordinal) || f.StartsWith("Launcher", StringComparison.Ordinal));
        // The installed copy is the release, so a player on it downloads nothing but the version list.
        Assert.Equal(File.ReadAllBytes(Path.Combine(release, "linux", "versions.json")), File.ReadAllBytes(Path.Combine(output, "Data", "Bundles", "versions.json")));

        (code, string log) = Run(Path.Combine(output, "GameHost"), "--headless", "--frames", "240");
        Assert.True(code == 0, "GameHost exited with " + code + ":\n" + log);
        Assert.Contains("初始化服务器完成....... 2," + hosts.GameServerAddress + ",True,4", log);
        Assert.Contains("------ downloadSize : 0  #_change : 0", log);
        Assert.Contains("--------------- Lua 加载完成", log);
    }

    private (int Code, string Output) Run(string program, params string[] args) => Run(program, TimeSpan.FromMinutes(2), args, Path.Combine(_root, "data"));

    private static (int Code, string Output) Run(string program, TimeSpan limit, string[] args, string? dataHome = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment["MSBUILDDISABLENODEREUSE"] = "1";
        info.Environment["DOTNET_CLI_USE_MSBUILD_SERVER"] = "0";
        // The player's downloads go under its local application data: here, the test's own folder.
        if (dataHome is not null) info.Environment["XDG_DATA_HOME"] = dataHome;
        using Process p = Process.Start(info)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not finish within " + limit + ".");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
