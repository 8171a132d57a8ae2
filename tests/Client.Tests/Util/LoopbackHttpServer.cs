using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Util;

/// <summary>A small HTTP server on 127.0.0.1 serving fixed bodies by path; anything else is a 404.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Dictionary<string, byte[]> _bodies = new(StringComparer.Ordinal);
    private readonly Task _loop;

    public LoopbackHttpServer()
    {
        // A free port can be taken by someone else between probing and listening: try a few.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseAddress = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _loop = Task.Run(ServeAsync);
    }

    public string BaseAddress { get; }

    private int _requests;

    public int Requests => Volatile.Read(ref _requests);

    public void Serve(string path, byte[] body)
    {
        lock (_bodies) _bodies[path] = body;
    }

    private readonly HashSet<string> _endless = new();

    /// <summary>Serves a chunked body at <paramref name="path"/> that never ends while the client reads.</summary>
    public void ServeEndless(string path)
    {
        lock (_bodies) _endless.Add(path);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (!_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            Interlocked.Increment(ref _requests);
            byte[]? body;
            bool endless;
            lock (_bodies)
            {
                _bodies.TryGetValue(context.Request.Url!.AbsolutePath, out body);
                endless = _endless.Contains(context.Request.Url!.AbsolutePath);
            }
            try
            {
                if (endless)
                {
                    context.Response.SendChunked = true;
                    var chunk = new byte[64 * 1024];
                    try
                    {
                        while (_listener.IsListening)
                            await context.Response.OutputStream.WriteAsync(chunk);
                    }
                    catch (Exception)
                    {
                        // The client stopped reading: serve the next one.
                    }
                    continue;
                }
                context.Response.StatusCode = body is null ? 404 : 200;
                body ??= "not here"u8.ToArray();
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception) when (!_listener.IsListening)
            {
                return;
            }
            catch (HttpListenerException)
            {
                // The client went away; serve the next one.
            }
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(10));
    }
}
