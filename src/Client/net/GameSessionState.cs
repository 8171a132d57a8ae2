public enum GameSessionState
{
    DEFAULT = 0,
    CONNECTED = 1,
    CONNECT_FAILED = 2,
    DISCONNECT = 3,
}
