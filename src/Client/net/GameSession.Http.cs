using System.Net.Http.Headers;
using System.Text;

public sealed partial class GameSession
{
    internal const int HttpTimeoutMs = 10_000;
    internal const string HttpContentType = "application/x-www-form-urlencoded; charset=UTF-8";
    // The failure box's texts: the message table's "connection failed" entry and its retry and quit buttons.
    internal const string HttpFailedText = "连接服务器失败,请重试";
    internal const string RetryLabel = "重试";
    internal const string QuitLabel = "退出";

    private static readonly HttpClient s_http = new(new SocketsHttpHandler())
    {
        // The timeout below covers the whole exchange, the reading of the body included.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Posts <paramref name="json"/> and returns at once. The reply text goes to the scripts; a failure shows the
    /// retry-or-quit box. Started on the main thread, its completion steps run there too.
    /// </summary>
    public void SendHttpJson(string url, string? json)
    {
        if (IsDisposed)
            throw new InvalidOperationException($"Failed to post to '{url}': this game session was disposed; use GameSession.Instance.");
        BackgroundWork.Observe(PostAsync(url, json), $"post to '{url}'");
    }

    /// <summary>Accepted for the scripts' sake and has no effect.</summary>
    public void SendHttpProtocal(string url, string protoId, byte[] protoData)
    {
    }

    internal async Task PostAsync(string url, string? json)
    {
        // Ends at the timeout or when the session is disposed, whichever comes first.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_lifetime.Token);
        timeout.CancelAfter(HttpTimeoutMs);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            if (json is not null)
            {
                var body = Encoding.UTF8.GetBytes(json);
                var content = new ByteArrayContent(body);
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(HttpContentType);
                content.Headers.ContentLength = body.Length;
                request.Content = content;
            }
            using var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            response.EnsureSuccessStatusCode();
            var bytes = await response.Content.ReadAsByteArrayAsync(timeout.Token);
            var text = Encoding.UTF8.GetString(bytes);
            if (IsDisposed)
                throw new OperationCanceledException();
            Scripts.CallWebRequest(text);
        }
        catch (Exception) when (IsDisposed)
        {
            // The owner ended this session: the reply has no one to go to, and no box is asked for.
            Engine.Log.Warning($"Dropped the post to '{url}': the game session was disposed.");
        }
        catch (Exception e)
        {
            var reason = e is OperationCanceledException ? $"no reply within {HttpTimeoutMs} ms" : e.Message;
            Engine.Log.Error($"Failed to post to '{url}': {reason}");
            MessageBox.Show(string.Empty, HttpFailedText, RetryLabel, QuitLabel, retry =>
            {
                if (IsDisposed)
                    Engine.Log.Warning($"Dropped the retry of the post to '{url}': the game session was disposed.");
                else if (retry)
                    SendHttpJson(url, json);
                else
                    Engine.Application.Quit();
            });
        }
    }
}
