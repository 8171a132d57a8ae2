/// <summary>What a <see cref="ClientHost"/> is made with. Every member has a default.</summary>
public sealed class ClientHostOptions
{
    /// <summary>Draws the modal box of blocking failures; the host owns it and disposes it if it is disposable.</summary>
    public IMessageBoxBackend? MessageBox { get; init; }

    /// <summary>Where the host's game sessions report states and HTTP replies; default: the host's script caller.</summary>
    public IGameSessionScripts? SessionScripts { get; init; }
}
