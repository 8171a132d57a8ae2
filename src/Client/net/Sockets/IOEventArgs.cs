using System.Net.Sockets;

namespace Net.Sockets;

/// <summary>
/// The reusable descriptor of one asynchronous socket operation, with its completion handler fixed at creation
/// and an <see cref="AsyncUserToken"/> as its user token.
/// </summary>
public sealed class IOEventArgs : SocketAsyncEventArgs
{
    public IOEventArgs(EventHandler<SocketAsyncEventArgs> completed)
        : base(unsafeSuppressExecutionContextFlow: true)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Completed += completed;
    }

    public AsyncUserToken? Token
    {
        get => UserToken as AsyncUserToken;
        set => UserToken = value;
    }
}
