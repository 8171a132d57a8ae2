using System.Net.Sockets;

namespace Net.Sockets;

public sealed partial class Network
{
    /// <summary>Starts the connection and returns at once; the outcome arrives as a Connect or ConnectFailed event.</summary>
    public void Connect(ClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Socket? socket = null;
        try
        {
            socket = new Socket(settings.EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            // Game messages are small and latency-bound; never hold one back to coalesce it.
            socket.NoDelay = true;
            Track(socket);
            var args = new IOEventArgs(ConnectEventArg_Completed)
            {
                AcceptSocket = socket,
                RemoteEndPoint = settings.EndPoint,
            };
            if (!socket.ConnectAsync(args))
                ProcessConnect(args);
        }
        catch (Exception e)
        {
            // Reported, so that the node's connecting flag is cleared and the scripts learn the outcome.
            Engine.Log.Warning($"Failed to connect to '{settings.EndPoint}': {e.Message}.");
            if (socket is not null)
                CloseClientSocket(socket);
            _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.ConnectFailed, null, null));
        }
    }

    private void ConnectEventArg_Completed(object? sender, SocketAsyncEventArgs e)
    {
        // Raised on an I/O thread, an exception would end the process: report it instead.
        if (e.LastOperation != SocketAsyncOperation.Connect)
            Engine.Log.Error("The last operation completed on the socket was not a connect.");
        else
            ProcessConnect((IOEventArgs)e);
    }

    private void ProcessConnect(IOEventArgs args)
    {
        var socket = args.AcceptSocket;
        var reported = false;
        try
        {
            if (args.SocketError != SocketError.Success || socket is null)
            {
                Engine.Log.Warning($"Failed to connect to '{args.RemoteEndPoint}': {args.SocketError}.");
                _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.ConnectFailed, null, null));
                if (socket is not null)
                    CloseClientSocket(socket);
                return;
            }
            if (IsDisposed)
            {
                CloseClientSocket(socket);
                return;
            }
            Volatile.Write(ref _isConnectedToServer, 1);
            var record = GetIOEventArgs();
            record.Token!.Socket = socket;
            _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Connect, record.Token, null));
            reported = true;
            ReceiveAsync(record);
        }
        catch (Exception e)
        {
            Engine.Log.Warning($"Failed to process the connection to '{args.RemoteEndPoint}': {e.Message}.");
            // A connection that never reached the node is closed and reported as failed, not left half-open.
            if (!reported && socket is not null && !IsDisposed)
            {
                CloseClientSocket(socket);
                _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.ConnectFailed, null, null));
            }
        }
        finally
        {
            args.AcceptSocket = null;
            args.Dispose();
        }
    }
}
