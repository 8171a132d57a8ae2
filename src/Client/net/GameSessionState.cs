/// <summary>The game session's connection as the scripts are told it (<c>OnSessionStateChanged</c>).</summary>
public enum GameSessionState
{
    /// <summary>No connection attempt yet.</summary>
    DEFAULT = 0,
    /// <summary>The socket connected.</summary>
    CONNECTED = 1,
    /// <summary>A connection attempt failed.</summary>
    CONNECT_FAILED = 2,
    /// <summary>A connection was lost or closed by the peer.</summary>
    DISCONNECT = 3,
}
