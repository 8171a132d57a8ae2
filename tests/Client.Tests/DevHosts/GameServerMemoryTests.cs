using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using global::DevHosts.Game;
using global::DevHosts.Game.Messages;
using Google.Protobuf;

namespace Client.Tests.DevHosts;

/// <summary>
/// The development game server in a process of its own, fed sixteen 10 MB echoes at once: once the clients are
/// gone its resident memory comes back to where it was before the burst.
/// </summary>
/// <remarks>
/// The measure is the child's resident set (VmRSS in /proc), which is what the machine pays and what a managed
/// figure cannot show: the collector may hold freed memory committed long after its heap is small again. The
/// child does nothing but this test's traffic, so nothing else moves its figure; the baseline is taken after a
/// warm-up round of the same path (code compiled, threads and pools made), so only what the burst left counts.
/// </remarks>
public sealed partial class GameServerMemoryTests
{
    private const int Clients = 16;
    private const int EchoBytes = 10_000_000;
    // Room for what a warmed process still grows by (code of rarely taken paths, a thread stack): a few MB.
    private const long ToleranceMb = 16;

    [Fact]
    public void Resident_memory_returns_near_its_start_after_sixteen_10_MB_echoes()
    {
        if (!OperatingSystem.IsLinux())
            return;
        using var server = StartServer(out int port);
        try
        {
            EchoFromEveryClient(port, 200_000);
            long baseline = SettledRssMb(server);

            EchoFromEveryClient(port, EchoBytes);
            long peak = RssMb(server);

            long after = 0;
            bool back = Client.Tests.Net.Wait.Until(() => (after = RssMb(server)) <= baseline + ToleranceMb, TimeSpan.FromSeconds(20));
            Assert.True(back, $"resident memory: {baseline} MB before the burst, {peak} MB just after, still {after} MB");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    /// <summary>Each client, from its own 127.0.0.x, sends one echo of <paramref name="bytes"/> and reads it back, all at once.</summary>
    private static void EchoFromEveryClient(int port, int bytes)
    {
        byte[] frame = PB.Protocol.SerializeWithLength(1, new Envelope { Echo = new Echo { Data = ByteString.CopyFrom(new byte[bytes]) } }.ToByteArray());
        var echoes = Enumerable.Range(0, Clients).Select(i => Task.Run(() =>
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, (byte)(10 + i)]), 0));
            socket.Connect(IPAddress.Loopback, port);
            socket.ReceiveTimeout = (int)Client.Tests.Net.LoopbackPeer.Patience.TotalMilliseconds;
            var reading = Task.Run(() =>
            {
                var buffer = new byte[1 << 16];
                long got = 0;
                while (got < frame.Length)
                {
                    int n = socket.Receive(buffer);
                    if (n == 0) throw new IOException($"the server closed after {got} of {frame.Length} bytes");
                    got += n;
                }
            });
            socket.Send(frame);
            reading.GetAwaiter().GetResult();
        })).ToArray();
        Assert.True(Task.WaitAll(echoes, TimeSpan.FromMinutes(2)), "every echo came back");
    }

    private static Process StartServer(out int port)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(GameServer).Assembly.Location);
        info.ArgumentList.Add("game");
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add("0");
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var started = Task.Run(() =>
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
                if (Listening().Match(line) is { Success: true } m) return int.Parse(m.Groups[1].Value);
            return 0;
        });
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)) && started.Result > 0, "the game server started");
        port = started.Result;
        // Keeps the pipe drained, so the child never blocks on a full one.
        _ = Task.Run(() => { while (process.StandardOutput.ReadLine() is not null) { } });
        return process;
    }

    /// <summary>The resident set once it has stopped moving for a second (the server trims when it goes quiet).</summary>
    private static long SettledRssMb(Process process)
    {
        long last = RssMb(process);
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(1000);
            long now = RssMb(process);
            if (Math.Abs(now - last) <= 1) return now;
            last = now;
        }
        return last;
    }

    private static long RssMb(Process process)
    {
        foreach (string line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        throw new InvalidOperationException("no VmRSS line for the game server");
    }

    [GeneratedRegex(@"Game server on 127\.0\.0\.1:(\d+)\.")]
    private static partial Regex Listening();
}
