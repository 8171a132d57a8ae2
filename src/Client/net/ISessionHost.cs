/// <summary>The running host's keeping of the game session, which <see cref="GameSession.Instance"/> reads.</summary>
public interface ISessionHost
{
    /// <summary>The host's session, made on first use and again after it was disposed.</summary>
    GameSession Session { get; }
}
