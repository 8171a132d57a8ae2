using System.Net;
using DevHosts.Config;
using DevHosts.Game;
using DevHosts.Update;

namespace DevHosts;

/// <summary>
/// Every development host the client boots against, on loopback: the game server (TCP and its HTTP side),
/// the update host over an update folder, and the configuration host whose server list names the game server.
/// </summary>
public sealed class DevelopmentHosts : IDisposable
{
    private readonly List<IDisposable> _started = new();

    /// <param name="updateFolder">The update host's folder (the bundler's output for one platform); null: no update host.</param>
    /// <param name="sensitiveWordsFile">The sensitive-word list the configuration host serves; null: none.</param>
    /// <param name="platform">The platform entry of the server list ("Android").</param>
    /// <param name="signer">The SDK key the game server checks logins and receipts with (the desktop SDK stand-in
    /// must sign with the same one); null: a random key of this run, see <see cref="Signer"/>.</param>
    /// <param name="gameServer">The game server's socket settings (timeouts, slots); null: the defaults on a free loopback port.</param>
    public DevelopmentHosts(string? updateFolder, string? sensitiveWordsFile, string platform = "Android", int configPort = 0, Engine.SdkSigner? signer = null,
        Net.ServerSettings? gameServer = null)
    {
        try
        {
            gameServer ??= new Net.ServerSettings(16, 2, 8192, new IPEndPoint(IPAddress.Loopback, 0), 64);
            GameServer = Keep(new GameServer(gameServer, signer: signer ?? Engine.SdkSigner.CreateRandom()));
            GameServer.Start();
            GameHttp = Keep(new GameHttpHost(0));
            if (updateFolder is not null) Update = Keep(new UpdateHost(0, updateFolder));
            Configuration = Keep(new ConfigurationHost(configPort, ConfigurationHost.ServerListFor(platform, GameServerAddress), sensitiveWordsFile));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public GameServer GameServer { get; } = null!;

    /// <summary>The SDK key of this run, for the SDK stand-in the client talks to.</summary>
    public Engine.SdkSigner Signer => GameServer.Signer;
    public GameHttpHost GameHttp { get; } = null!;
    public UpdateHost? Update { get; }
    public ConfigurationHost Configuration { get; } = null!;

    /// <summary>"127.0.0.1:PORT" of the game server, as the server list gives it to the scripts.</summary>
    public string GameServerAddress => "127.0.0.1:" + GameServer.Port;

    private T Keep<T>(T host) where T : IDisposable
    {
        _started.Add(host);
        return host;
    }

    public void Dispose()
    {
        for (int i = _started.Count - 1; i >= 0; i--)
        {
            try { _started[i].Dispose(); }
            catch (Exception e) { Engine.Log.Warning("Failed to stop a development host: " + e.Message); }
        }
        _started.Clear();
    }
}
