using System.Text;
using System.Text.Json;
using DevHosts.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace DevHosts.Game;

/// <summary>
/// The game server's HTTP side: answers the client's form posts on any path with a JSON reply that carries the
/// path, the posted text and its form fields, so the scripts' HTTP reply handler can be exercised end to end.
/// </summary>
public sealed class GameHttpHost : IDisposable
{
    // Posts larger than this are refused; the client's posts are small game requests.
    private const int MaxBodyBytes = 1 << 20;

    private readonly LoopbackWebHost _web;
    private int _posts;

    /// <param name="port">0 picks a free port.</param>
    public GameHttpHost(int port)
    {
        _web = LoopbackWebHost.Start("game HTTP host", port, app => app.MapPost("/{**path}", HandleAsync));
    }

    public string BaseAddress => _web.BaseAddress;

    /// <summary>Posts answered so far.</summary>
    public int Posts => Volatile.Read(ref _posts);

    private async Task<IResult> HandleAsync(HttpContext context, string? path)
    {
        if (context.Request.ContentLength is > MaxBodyBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        using var body = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
        {
            if (body.Length + read > MaxBodyBytes) return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
            body.Write(buffer, 0, read);
        }
        string text = Encoding.UTF8.GetString(body.GetBuffer(), 0, (int)body.Length);
        var fields = new Dictionary<string, string>();
        if (!text.TrimStart().StartsWith('{') && !text.TrimStart().StartsWith('['))
        {
            foreach (var (key, value) in QueryHelpers.ParseQuery(text)) fields[key] = value.ToString();
        }
        Interlocked.Increment(ref _posts);
        string reply = JsonSerializer.Serialize(new PostReply(0, "/" + (path ?? ""), text, fields), GameHttpJson.Default.PostReply);
        return Results.Text(reply, "application/json; charset=utf-8");
    }

    public void Dispose() => _web.Dispose();
}

/// <summary>The JSON reply to a form post.</summary>
public sealed record PostReply(int Code, string Path, string Received, Dictionary<string, string> Fields);

[System.Text.Json.Serialization.JsonSourceGenerationOptions(PropertyNamingPolicy = System.Text.Json.Serialization.JsonKnownNamingPolicy.CamelCase)]
[System.Text.Json.Serialization.JsonSerializable(typeof(PostReply))]
internal sealed partial class GameHttpJson : System.Text.Json.Serialization.JsonSerializerContext;
