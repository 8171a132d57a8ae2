using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Bundler;

namespace Engine.Desktop.Tests;

/// <summary>
/// SIGTERM and SIGINT end the launcher's whole flow the way closing the window does, at any point of the boot:
/// the launcher is started as a child process, signalled once a line of the flow is logged, and must return
/// from its run (exit code 0, not killed) with its development hosts' ports free.
/// </summary>
public sealed partial class LauncherSignalTests : IDisposable
{
    // The design figure is well under a second; the bound leaves room for a machine that is busy building.
    private static readonly TimeSpan ExitBound = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan BootBound = TimeSpan.FromSeconds(90);

    private readonly string _home = TestPaths.NewTempFolder();

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    [InlineData("SIGTERM", true, "Configuration host listening on")]   // hosts up, no engine yet
    [InlineData("SIGINT", true, "初始化服务器完成")]                       // the server list fetched
    [InlineData("SIGTERM", true, "Lua 加载完成")]                          // the scripts started
    [InlineData("SIGTERM", false, "init velloran sdk")]                 // in the window, while the update check runs
    [InlineData("SIGINT", false, "Lua 加载完成")]
    public void A_signal_ends_the_flow_through_the_quit_path_and_stops_the_hosts(string signal, bool headless, string line)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // signals are sent with kill(2)
        using Process launcher = Start(headless);
        var output = new List<string>();
        using var seen = new ManualResetEventSlim();
        DataReceivedEventHandler read = (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.Add(e.Data);
            if (e.Data.Contains(line, StringComparison.Ordinal)) seen.Set();
        };
        launcher.OutputDataReceived += read;
        launcher.ErrorDataReceived += read;
        launcher.BeginOutputReadLine();
        launcher.BeginErrorReadLine();
        try
        {
            Assert.True(seen.Wait(BootBound), "the launcher never logged '" + line + "':\n" + Text(output));
            Assert.Equal(0, Kill(launcher.Id, signal == "SIGTERM" ? 15 : 2));
            Assert.True(launcher.WaitForExit(ExitBound), signal + " did not end the launcher:\n" + Text(output));
            launcher.WaitForExit();
            Assert.True(launcher.ExitCode == 0, "exit code " + launcher.ExitCode + ":\n" + Text(output));
            string all = Text(output);
            Assert.Contains("Received " + signal + "; quitting.", all);
            int[] ports = ListeningPorts(all);
            Assert.NotEmpty(ports);
            Assert.All(ports, port => Assert.True(IsFree(port), "port " + port + " is still held:\n" + all));
        }
        finally
        {
            if (!launcher.HasExited) launcher.Kill(entireProcessTree: true);
        }
    }

    private Process Start(bool headless)
    {
        // A shell's background job starts with SIGINT ignored, and an ignored signal stays ignored in its
        // children (as the launcher rightly leaves it): perl (part of every Debian base) puts the default
        // back before it becomes the launcher, so the test means the same however the suite was started.
        var info = new ProcessStartInfo("perl")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("-e");
        info.ArgumentList.Add("$SIG{INT} = 'DEFAULT'; exec { $ARGV[0] } @ARGV or die \"exec: $!\\n\";");
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Launcher.dll"));
        if (headless) info.ArgumentList.Add("--headless");
        // The launcher's persistent folder (preferences, the hosts' files) of this test alone.
        info.Environment["XDG_DATA_HOME"] = _home;
        // The installed bundles were signed with the user's development key, which lives in the real folder.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(SigningKeys.FileVariable)) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(SigningKeys.PemVariable)))
            info.Environment[SigningKeys.FileVariable] = SigningKeys.DevelopmentKeyPath;
        info.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        return Process.Start(info) ?? throw new InvalidOperationException("Failed to start the launcher.");
    }

    private static string Text(List<string> output)
    {
        lock (output) return string.Join('\n', output);
    }

    private static int[] ListeningPorts(string output) =>
        ListeningLine().Matches(output).Select(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).Distinct().ToArray();

    [GeneratedRegex(@"listening on (?:http://)?127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningLine();

    private static bool IsFree(int port)
    {
        var probe = new TcpListener(IPAddress.Loopback, port) { ExclusiveAddressUse = true };
        try
        {
            probe.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            probe.Stop();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
