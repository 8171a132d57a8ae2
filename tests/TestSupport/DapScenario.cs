using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace Engine.Testing;

/// <summary>
/// One scenario of the independent debug adapter client (tests/Dap.Client/scenarios, run by node): it
/// attaches to the game's debug port and reports what it saw as "name=JSON" lines. Started while the
/// game runs its frames on the test's thread; read once it has exited.
/// </summary>
public sealed class DapScenario : IDisposable
{
    private readonly Process _node;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ConcurrentQueue<string> _errors = new();

    private DapScenario(Process node)
    {
        _node = node;
        node.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        node.ErrorDataReceived += (_, e) => { if (e.Data is not null) _errors.Enqueue(e.Data); };
        node.BeginOutputReadLine();
        node.BeginErrorReadLine();
    }

    /// <summary>The client's folder in the repository (its node_modules come from `npm ci`, which test.sh runs).</summary>
    public static string ClientFolder
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return Path.Combine(d.FullName, "tests", "Dap.Client");
            throw new DirectoryNotFoundException("Failed to find the repository: no GameHost.slnx above " + AppContext.BaseDirectory + ".");
        }
    }

    /// <summary>Starts scenario <paramref name="name"/> ("basics" runs scenarios/basics.js) against the port.</summary>
    public static DapScenario Start(string name, int port, params string[] args)
    {
        string folder = ClientFolder;
        if (!Directory.Exists(Path.Combine(folder, "node_modules", "@vscode", "debugadapter-testsupport")))
            throw new InvalidOperationException("Failed to start the debug client: run 'npm ci' in " + folder + " (test.sh does).");
        var info = new ProcessStartInfo("node")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine("scenarios", name + ".js"));
        info.ArgumentList.Add(port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (string a in args) info.ArgumentList.Add(a);
        Process node = Process.Start(info) ?? throw new InvalidOperationException("Failed to start node.");
        return new DapScenario(node);
    }

    public bool HasExited => _node.HasExited;

    /// <summary>True once the scenario printed <paramref name="name"/> (for steps the game side must take, as a reload).</summary>
    public bool Said(string name) => _lines.Any(l => l.StartsWith(name + "=", StringComparison.Ordinal));

    /// <summary>Waits for the end (the scenario has its own timeouts) and gives what it reported; fails the test with its errors otherwise.</summary>
    public Dictionary<string, JsonElement> Result()
    {
        if (!_node.WaitForExit(TimeSpan.FromMinutes(3))) _node.Kill(entireProcessTree: true);
        _node.WaitForExit();
        var said = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (string line in _lines)
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0) continue;
            try { said[line[..eq]] = JsonDocument.Parse(line[(eq + 1)..]).RootElement.Clone(); }
            catch (JsonException) { }
        }
        if (_node.ExitCode != 0 || !said.ContainsKey("done"))
            throw new InvalidOperationException("The debug client's scenario failed (exit code " + _node.ExitCode + "):\n"
                + string.Join("\n", _errors) + "\nIt said:\n" + string.Join("\n", _lines));
        return said;
    }

    public void Dispose()
    {
        if (!_node.HasExited) _node.Kill(entireProcessTree: true);
        _node.Dispose();
    }
}
