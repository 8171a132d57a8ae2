using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Client.Tests.Shipping;

/// <summary>
/// A TCP proxy on loopback in front of a web server that cuts the connection once, in the middle of the
/// first answer to a request for a path ending in <c>cutPath</c>: after that answer's first
/// <c>cutAfter</c> bytes (headers included). It records each request's path and Range header.
/// </summary>
internal sealed class CuttingProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly string _cutPath;
    private readonly int _cutAfter;
    private readonly CancellationTokenSource _stop = new();
    private int _cut;

    public CuttingProxy(int targetPort, string cutPath, int cutAfter)
    {
        _targetPort = targetPort;
        _cutPath = cutPath;
        _cutAfter = cutAfter;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public ConcurrentQueue<(string Path, string? Range)> Requests { get; } = new();

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Serve(client);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Stopped.
        }
    }

    private async Task Serve(TcpClient client)
    {
        using TcpClient server = new();
        using (client)
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                NetworkStream fromClient = client.GetStream(), toServer = server.GetStream();
                long answered = 0, cutAt = -1;
                Task up = Task.Run(async () =>
                {
                    var head = new List<byte>();
                    var buffer = new byte[8192];
                    int n;
                    while ((n = await fromClient.ReadAsync(buffer, _stop.Token)) > 0)
                    {
                        head.AddRange(buffer.AsSpan(0, n).ToArray());
                        // The client sends GETs without bodies and waits for each answer before the next request.
                        for (int end; (end = IndexOfHeadEnd(head)) >= 0;)
                        {
                            byte[] request = head.GetRange(0, end).ToArray();
                            head.RemoveRange(0, end);
                            (string path, string? range) = Parse(request);
                            Requests.Enqueue((path, range));
                            if (path.EndsWith(_cutPath, StringComparison.Ordinal) && Interlocked.Exchange(ref _cut, 1) == 0)
                                Interlocked.Exchange(ref cutAt, Interlocked.Read(ref answered) + _cutAfter);
                            await toServer.WriteAsync(request, _stop.Token);
                        }
                    }
                });
                Task down = Task.Run(async () =>
                {
                    var buffer = new byte[8192];
                    int n;
                    while ((n = await toServer.ReadAsync(buffer, _stop.Token)) > 0)
                    {
                        long at = Interlocked.Read(ref cutAt), sent = Interlocked.Read(ref answered);
                        if (at >= 0 && sent + n >= at)
                        {
                            await fromClient.WriteAsync(buffer.AsMemory(0, (int)(at - sent)), _stop.Token);
                            // An end, not a reset: a reset would discard what the client has not read yet.
                            client.Client.Shutdown(SocketShutdown.Send);
                            await Task.Delay(200, _stop.Token);
                            client.Client.Close();
                            server.Client.Close();
                            return;
                        }
                        await fromClient.WriteAsync(buffer.AsMemory(0, n), _stop.Token);
                        Interlocked.Add(ref answered, n);
                    }
                });
                await Task.WhenAny(up, down);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // One side went away: both go.
            }
        }
    }

    private static int IndexOfHeadEnd(List<byte> bytes)
    {
        for (int i = 3; i < bytes.Count; i++)
            if (bytes[i - 3] == '\r' && bytes[i - 2] == '\n' && bytes[i - 1] == '\r' && bytes[i] == '\n') return i + 1;
        return -1;
    }

    private static (string Path, string? Range) Parse(byte[] request)
    {
        string[] lines = Encoding.ASCII.GetString(request).Split("\r\n");
        string[] first = lines[0].Split(' ');
        string? range = lines.Skip(1).FirstOrDefault(l => l.StartsWith("Range:", StringComparison.OrdinalIgnoreCase))?[6..].Trim();
        return (first.Length > 1 ? first[1] : "", range);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }
}
