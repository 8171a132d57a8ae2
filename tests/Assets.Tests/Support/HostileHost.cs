using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Assets.Tests;

/// <summary>
/// An update host on a raw loopback socket that answers as an attacker on the network path, a broken
/// CDN or a stale mirror would: each file name may get its own way of answering. It counts the body
/// bytes it got onto the wire per name, so a test can tell that the client stopped reading.
/// </summary>
internal sealed class HostileHost : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public HostileHost()
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseAddress = new Uri("http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/linux/");
        _accepting = Task.Run(AcceptAsync);
    }

    /// <summary>How one file is answered: the body is written to the stream, which throws once the client hangs up.</summary>
    public delegate Task Answer(Stream response, CancellationToken stop);

    public Uri BaseAddress { get; }

    /// <summary>Files served plainly (200 with their length); a name in neither table gets a 404.</summary>
    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>Names answered in a hostile way, ahead of <see cref="Files"/>.</summary>
    public ConcurrentDictionary<string, Answer> Hostile { get; } = new();

    /// <summary>Body bytes written per name (what the client's socket took).</summary>
    public ConcurrentDictionary<string, long> Sent { get; } = new();

    public void ServeFolder(string folder)
    {
        Files.Clear();
        foreach (string file in Directory.GetFiles(folder)) Files[Path.GetFileName(file)] = File.ReadAllBytes(file);
    }

    /// <summary>200 with no length and a body that never ends.</summary>
    public Answer Endless(string name) => async (stream, stop) =>
    {
        await WriteHeadAsync(stream, "200 OK", length: null, stop);
        byte[] chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'[');
        while (true)
        {
            await stream.WriteAsync(chunk, stop);
            Sent.AddOrUpdate(name, chunk.Length, (_, n) => n + chunk.Length);
        }
    };

    /// <summary>200 stating <paramref name="length"/> bytes, sent as fast as the client takes them.</summary>
    public Answer Huge(string name, long length) => async (stream, stop) =>
    {
        await WriteHeadAsync(stream, "200 OK", length, stop);
        byte[] chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)' ');
        for (long left = length; left > 0; left -= chunk.Length)
        {
            int n = (int)Math.Min(chunk.Length, left);
            await stream.WriteAsync(chunk.AsMemory(0, n), stop);
            Sent.AddOrUpdate(name, n, (_, s) => s + n);
        }
    };

    /// <summary>The file's bytes with their true length, one byte every <paramref name="every"/>.</summary>
    public Answer Drip(string name, byte[] body, TimeSpan every) => async (stream, stop) =>
    {
        await WriteHeadAsync(stream, "200 OK", body.Length, stop);
        foreach (byte b in body)
        {
            await stream.WriteAsync(new[] { b }, stop);
            await stream.FlushAsync(stop);
            Sent.AddOrUpdate(name, 1, (_, s) => s + 1);
            await Task.Delay(every, stop);
        }
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            client.NoDelay = true;
            // Small buffers: what the client has not read stays here, not in a large kernel queue.
            client.SendBufferSize = 64 * 1024;
            NetworkStream stream = client.GetStream();
            try
            {
                string? name = await ReadRequestAsync(stream);
                if (name is null) return;
                if (Hostile.TryGetValue(name, out Answer? answer)) await answer(stream, _stop.Token);
                else if (Files.TryGetValue(name, out byte[]? data))
                {
                    await WriteHeadAsync(stream, "200 OK", data.Length, _stop.Token);
                    await stream.WriteAsync(data, _stop.Token);
                    Sent.AddOrUpdate(name, data.Length, (_, s) => s + data.Length);
                }
                else await WriteHeadAsync(stream, "404 Not Found", 0, _stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up: what it refused to take is the point of the test.
            }
        }
    }

    /// <summary>The file name of a GET under the base path, once the request's head is read; null when there is none.</summary>
    private async Task<string?> ReadRequestAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (head.Length > 16 * 1024 || await stream.ReadAsync(one, _stop.Token) == 0) return null;
            head.Append((char)one[0]);
        }
        string[] requestLine = head.ToString().Split("\r\n")[0].Split(' ');
        if (requestLine.Length < 2) return null;
        string path = requestLine[1];
        string prefix = BaseAddress.AbsolutePath;
        return Uri.UnescapeDataString(path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path);
    }

    private static async Task WriteHeadAsync(Stream stream, string status, long? length, CancellationToken stop)
    {
        string head = "HTTP/1.1 " + status + "\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n"
            + (length is long n ? "Content-Length: " + n + "\r\n" : "") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.FlushAsync(stop);
    }
}
