using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>One network event, or one outgoing message.</summary>
public sealed class NetworkEventArgs
{
    public readonly AsyncUserToken? UserToken;
    public readonly Socket? Socket;
    public readonly NetworkEventType Type;
    public readonly RawMessage? Message;

    /// <summary>An event; the token's socket is captured now, since the token is reused after a close.</summary>
    public NetworkEventArgs(NetworkEventType type, AsyncUserToken? userToken, RawMessage? message)
    {
        Type = type;
        UserToken = userToken;
        Socket = userToken?.Socket;
        Message = message;
    }

    /// <summary>An event about a connection known by its socket alone.</summary>
    internal NetworkEventArgs(NetworkEventType type, Socket socket)
    {
        Type = type;
        Socket = socket;
    }

    /// <summary>An outgoing message for <paramref name="socket"/>.</summary>
    public NetworkEventArgs(Socket? socket, RawMessage? message)
    {
        Type = NetworkEventType.Send;
        Socket = socket;
        Message = message;
    }
}
