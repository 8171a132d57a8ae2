using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Client.Tests.Net;

/// <summary>An HTTP server on loopback that records each request and answers with a status and a text.</summary>
internal sealed class TinyHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<int, RecordedRequest, (int Status, string Text)> _answer;
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    private readonly Task _loop;

    public TinyHttpServer(Func<int, RecordedRequest, (int Status, string Text)> answer)
    {
        _answer = answer;
        // The listener wants a fixed port; retry if another test took the probed one meanwhile.
        for (var attempt = 0; ; attempt++)
        {
            var port = LoopbackPeer.ClosedPort();
            Url = $"http://127.0.0.1:{port}/post/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(Url);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _loop = Task.Run(Serve);
    }

    public string Url { get; }

    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(5));
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            try
            {
                await Answer(context);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException && !_listener.IsListening)
            {
                // The test ended the server while an answer was still on its way (a deliberately late one).
                return;
            }
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        var request = new RecordedRequest(context.Request.HttpMethod, context.Request.Headers["Content-Type"],
            context.Request.ContentLength64, body.ToArray());
        _requests.Enqueue(request);
        var (status, text) = _answer(_requests.Count, request);
        var reply = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentLength64 = reply.Length;
        await context.Response.OutputStream.WriteAsync(reply);
        context.Response.Close();
    }
}

internal sealed record RecordedRequest(string Method, string? ContentType, long ContentLength, byte[] Body);
