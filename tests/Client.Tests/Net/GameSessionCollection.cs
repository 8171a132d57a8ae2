namespace Client.Tests.Net;

/// <summary>The session is a single instance with a static script seam: its tests run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GameSessionCollection
{
    public const string Name = "GameSession";
}

/// <summary>A fresh session with recording scripts for each test, discarded afterwards.</summary>
public abstract class GameSessionTestBase : IDisposable
{
    private protected readonly RecordingScripts Scripts = new();

    protected GameSessionTestBase()
    {
        GameSession.Instance.Dispose();
        GameSession.Scripts = Scripts;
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
        GameSession.Instance.Dispose();
        GameSession.Scripts = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Tears down what a derived test class set up, before the session is discarded.</summary>
    protected virtual void DisposeFixtures()
    {
    }
}
