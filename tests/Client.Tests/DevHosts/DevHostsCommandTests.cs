using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Client.Tests.Net;
using DevHosts;

namespace Client.Tests.DevHosts;

/// <summary>The development game server started from its command line, as a newcomer runs it.</summary>
public sealed partial class DevHostsCommandTests
{
    [Theory]
    [InlineData("game", "127.0.0.1:7700")]
    [InlineData("game --port 0", "127.0.0.1:0")]
    [InlineData("game --port 65535 --host 127.0.0.2", "127.0.0.2:65535")]
    public void The_game_command_listens_on_loopback_at_the_default_port_unless_told(string line, string endPoint) =>
        Assert.Equal(endPoint, DevHostsCommand.ParseGame(line.Split(' ')).ToString());

    [Theory]
    [InlineData("serve", "Failed to read the command: expected 'game', got 'serve'.")]
    [InlineData("update", "Failed to read the command: 'update' needs '--folder DIR'.")]
    [InlineData("config --folder x", "Failed to read option '--folder': unknown option.")]
    [InlineData("game --port", "Failed to read option '--port': a value is missing.")]
    [InlineData("game --port 65536", "Failed to read option '--port': expected a port from 0 to 65535, got '65536'.")]
    [InlineData("game --port -1", "Failed to read option '--port': expected a port from 0 to 65535, got '-1'.")]
    [InlineData("game --host localhost", "Failed to read option '--host': expected an IP address, got 'localhost'.")]
    [InlineData("game --verbose 1", "Failed to read option '--verbose': unknown option.")]
    public void Bad_arguments_are_refused_with_the_reason_and_the_usage(string line, string message)
    {
        var error = new StringWriter();
        Assert.Equal(2, DevHostsCommand.Run(line.Split(' '), TextWriter.Null, error, CancellationToken.None));
        Assert.Equal(message + Environment.NewLine + DevHostsCommand.Usage, error.ToString());
    }

    [Fact]
    public async Task The_server_runs_until_stopped_and_says_where_it_listens()
    {
        // The server reports connections from its own thread: the writer is read under its lock.
        var text = new StringWriter();
        TextWriter output = TextWriter.Synchronized(text);
        string Text() { lock (output) return text.ToString(); }
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => DevHostsCommand.Run(["game", "--port", "0"], output, TextWriter.Null, stop.Token));
        Match? listening = null;
        Assert.True(Wait.Until(() => (listening = Listening().Match(Text())).Success || run.IsCompleted));
        Assert.True(listening!.Success, Text());

        using (var client = new TcpClient())
        {
            client.Connect(IPAddress.Loopback, int.Parse(listening.Groups[1].Value));
            Assert.True(Wait.Until(() => Text().Contains("Player 1 connected.")), Text());
        }
        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.EndsWith("Game server stopped." + Environment.NewLine, Text());
    }

    [Fact]
    public void A_port_in_use_is_a_failure_to_start()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var error = new StringWriter();
        Assert.Equal(1, DevHostsCommand.Run(["game", "--port", port.ToString()], TextWriter.Null, error, CancellationToken.None));
        Assert.StartsWith("Failed to start the game server on '127.0.0.1:" + port + "'", error.ToString());
    }

    [Fact]
    public async Task A_second_game_server_on_the_same_port_fails_and_says_the_address_is_in_use()
    {
        var text = new StringWriter();
        TextWriter output = TextWriter.Synchronized(text);
        string Text() { lock (output) return text.ToString(); }
        using var stop = new CancellationTokenSource();
        var first = Task.Run(() => DevHostsCommand.Run(["game", "--port", "0"], output, TextWriter.Null, stop.Token));
        Match? listening = null;
        Assert.True(Wait.Until(() => (listening = Listening().Match(Text())).Success || first.IsCompleted));
        Assert.True(listening!.Success, Text());
        string port = listening.Groups[1].Value;

        var error = new StringWriter();
        // A second server that wrongly starts runs until this stops it, so the case fails instead of hanging.
        using var stopSecond = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        Assert.Equal(1, DevHostsCommand.Run(["game", "--port", port], TextWriter.Null, error, stopSecond.Token));
        Assert.StartsWith("Failed to start the game server on '127.0.0.1:" + port + "': ", error.ToString());
        Assert.Contains("address already in use", error.ToString(), StringComparison.OrdinalIgnoreCase);

        stop.Cancel();
        Assert.Equal(0, await first.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task The_configuration_host_runs_on_its_own_and_serves_the_server_list()
    {
        var output = new StringWriter();
        TextWriter synced = TextWriter.Synchronized(output);
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => DevHostsCommand.Run(["config", "--port", "0", "--game-server", "127.0.0.1:7711"], synced, TextWriter.Null, stop.Token));
        Match? listening = null;
        Assert.True(Wait.Until(() => (listening = HttpListening().Match(Text())).Success || run.IsCompleted));
        Assert.True(listening!.Success, Text());
        using var http = new HttpClient();
        string list = await http.GetStringAsync(listening.Groups[1].Value + "ServerPathJson/dravik01_vl.txt");
        Assert.Contains("\"ServerIp\":\"127.0.0.1:7711\"", list);
        stop.Cancel();
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));

        string Text() { lock (synced) return output.ToString(); }
    }

    [GeneratedRegex(@"Configuration host on (http://127\.0\.0\.1:\d+/)\.")]
    private static partial Regex HttpListening();

    [GeneratedRegex(@"Game server on 127\.0\.0\.1:(\d+)\. Press Ctrl\+C to stop\.")]
    private static partial Regex Listening();
}
