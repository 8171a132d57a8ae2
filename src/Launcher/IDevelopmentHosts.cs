namespace Launcher;

/// <summary>
/// Hosts a development run starts on loopback when no outside host is named. Only the development launcher
/// has them; the build for players boots against the hosts it was published for.
/// </summary>
internal interface IDevelopmentHosts : IDisposable
{
    string ConfigurationHost { get; }

    string UpdateHostUrl { get; }

    /// <summary>The SDK key of this run, shared by the game server and the SDK stand-in.</summary>
    Engine.SdkSigner Signer { get; }
}
