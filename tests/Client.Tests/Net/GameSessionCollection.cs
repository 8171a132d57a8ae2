namespace Client.Tests.Net;

/// <summary>The session is the running client host's, and one host runs at a time: these tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GameSessionCollection
{
    public const string Name = "GameSession";
}

/// <summary>A client host whose session reports to recording scripts, for each test, disposed afterwards.</summary>
public abstract class GameSessionTestBase : IDisposable
{
    private protected readonly RecordingScripts Scripts = new();
    private readonly ClientHost _host;

    protected GameSessionTestBase()
    {
        _host = new ClientHost(new ClientHostOptions { SessionScripts = Scripts });
    }

    protected static GameSession Session => GameSession.Instance;

    /// <summary>Drives the drain the way the scripts do each frame until <paramref name="condition"/> holds.</summary>
    protected static bool Pump(Func<bool> condition) => Wait.Until(() =>
    {
        Session.Update();
        return condition();
    });

    public void Dispose()
    {
        DisposeFixtures();
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Tears down what a derived test class set up, before the session is discarded.</summary>
    protected virtual void DisposeFixtures()
    {
    }
}
