using System.Text.Json;
using DevHosts.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevHosts.Config;

/// <summary>
/// The development configuration host: the server list of the build's channel and the sub-channel's
/// sensitive-word list, at the addresses the client composes from its build keys.
/// </summary>
public sealed class ConfigurationHost : IDisposable
{
    private readonly LoopbackWebHost _web;
    private volatile string _serverList;
    private volatile string? _sensitiveWords;

    /// <param name="port">0 picks a free port.</param>
    /// <param name="serverList">The server list document served for the build's channel.</param>
    /// <param name="sensitiveWordsFile">The sensitive-word list to serve; null or missing answers 404.</param>
    public ConfigurationHost(int port, string serverList, string? sensitiveWordsFile)
    {
        _serverList = serverList;
        _sensitiveWords = sensitiveWordsFile is not null && File.Exists(sensitiveWordsFile) ? File.ReadAllText(sensitiveWordsFile) : null;
        _web = LoopbackWebHost.Start("configuration host", port, app =>
        {
            app.MapGet("/ServerPathJson/" + BuildKeys.Channel + ".txt", () => Results.Text(_serverList, "text/plain; charset=utf-8"));
            app.MapGet("/" + BuildKeys.SubChannel + "/" + GlobalDefine.SensitiveWord,
                () => _sensitiveWords is { } words ? Results.Text(words, "application/json; charset=utf-8") : Results.NotFound());
        });
    }

    /// <summary>The base address the client's configuration host setting takes.</summary>
    public string BaseAddress => _web.BaseAddress;

    /// <summary>Replaces the served server list (tests use this to try other lists).</summary>
    public string ServerList { get => _serverList; set => _serverList = value ?? throw new ArgumentNullException(nameof(value)); }

    /// <summary>Replaces the served sensitive-word list; null answers 404.</summary>
    public string? SensitiveWords { get => _sensitiveWords; set => _sensitiveWords = value; }

    /// <summary>
    /// A server list with one entry for <paramref name="platform"/> that turns the update check on and names the
    /// game server at <paramref name="gameServer"/>.
    /// </summary>
    public static string ServerListFor(string platform, string gameServer, int serverType = 2, int texNum = 4) =>
        JsonSerializer.Serialize(new[]
        {
            new ServerInfo { Platform = platform, ServerIp = gameServer, ServerType = serverType, IsOpenHotfix = true, TexNum = texNum, UseTex = "" },
        }, DevHostsJson.Default.ServerInfoArray);

    public void Dispose() => _web.Dispose();
}
