using System.Net.Sockets;

namespace Net.Sockets;

public sealed partial class Network
{
    private void IOEventArg_Completed(object? sender, SocketAsyncEventArgs e)
    {
        switch (e.LastOperation)
        {
            case SocketAsyncOperation.Receive:
                ProcessReceive((IOEventArgs)e);
                break;
            case SocketAsyncOperation.Send:
                break;
            default:
                // Raised on an I/O thread, an exception would end the process: report it instead.
                Engine.Log.Error("The last operation completed on the socket was not a receive or send.");
                break;
        }
    }

    /// <summary>
    /// Keeps one receive outstanding. Receives that complete at once are processed in this loop rather than by
    /// recursion, so a fast sender cannot grow the stack.
    /// </summary>
    private void ReceiveAsync(IOEventArgs args)
    {
        while (true)
        {
            bool pending;
            try
            {
                var socket = args.Token?.Socket
                    ?? throw new InvalidOperationException("the record serves no socket");
                pending = socket.ReceiveAsync(args);
            }
            catch (Exception)
            {
                // The socket was closed under us (for example by Disconnect): end the connection as a failed receive.
                ReportLoss(args.Token);
                CloseClientSocket(args);
                return;
            }
            if (pending || !ProcessReceiveCore(args))
                return;
        }
    }

    private void ProcessReceive(IOEventArgs args)
    {
        if (ProcessReceiveCore(args))
            ReceiveAsync(args);
    }

    /// <summary>Handles one completed receive; true when the next receive should start.</summary>
    private bool ProcessReceiveCore(IOEventArgs args)
    {
        try
        {
            var token = args.Token!;
            token.ActiveDateTime = DateTime.Now;
            if (args.BytesTransferred <= 0 || args.SocketError != SocketError.Success)
            {
                ReportLoss(token);
                CloseClientSocket(args);
                return false;
            }
            var framesBefore = token.FramesCut;
            var intact = _messageProcessor.ReceiveMessage(args);
            NoteActivity(token, framesBefore);
            if (!intact)
            {
                Engine.Log.Warning($"Failed to read from '{DescribePeer(token.Socket)}': the stream broke the frame limits; closing the connection.");
                // A broken stream loses the connection like any other failure: the scripts must hear of it.
                ReportLoss(token);
                CloseClientSocket(args);
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Failed to process a receive from '{DescribePeer(args.Token?.Socket)}': {e}");
            try
            {
                ReportLoss(args.Token);
                CloseClientSocket(args);
            }
            catch (Exception closeError)
            {
                Engine.Log.Error($"Failed to close the connection after a receive error: {closeError.Message}.");
            }
            return false;
        }
    }

    /// <summary>Records when the connection last received and since when its unfinished frame is waiting.</summary>
    private static void NoteActivity(AsyncUserToken token, long framesBefore)
    {
        var now = Environment.TickCount64;
        Volatile.Write(ref token.LastActivityTicks, now);
        Volatile.Write(ref token.FrameBytes, token.ReceiveBuffer.DataBytes);
        if (token.ReceiveBuffer.DataBytes == 0)
            Volatile.Write(ref token.FrameStartedTicks, 0);
        else if (Volatile.Read(ref token.FrameStartedTicks) == 0 || token.FramesCut != framesBefore)
            Volatile.Write(ref token.FrameStartedTicks, now);
    }

    /// <summary>
    /// Queues the Disconnect of a connection once: the receive path and the sending thread can both see the same
    /// loss, and a connection closed on purpose (public close, dispose) is not reported at all.
    /// </summary>
    private void ReportLoss(AsyncUserToken? token)
    {
        var socket = token?.Socket;
        if (socket is not null && _openSockets.TryRemove(socket, out _))
            _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Disconnect, token, null));
    }

    private void ReportLoss(Socket socket)
    {
        if (_openSockets.TryRemove(socket, out _))
            _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Disconnect, socket));
    }

    /// <summary>The close of the receive path: queues Close, closes the socket and pools the record.</summary>
    private void CloseClientSocket(IOEventArgs args)
    {
        var token = args.Token;
        var closed = new NetworkEventArgs(NetworkEventType.Close, token, null);
        var socket = token?.Socket;
        if (socket is not null)
            CloseClientSocket(socket);
        // Queued once the socket is closed and its queued sends dropped, so whoever sees Close sees a closed socket.
        _messageProcessor.EnqueueEvent(closed);
        OnAcceptedConnectionClosed(token);
        CollectSocketAsyncEventArgs(args, true);
    }

    private void CollectSocketAsyncEventArgs(IOEventArgs args, bool resetUserToken)
    {
        if (args is null)
            throw new ArgumentNullException(nameof(args), "The I/O record must not be null.");
        if (resetUserToken)
            args.Token?.Reset();
        if (args.Buffer is not null)
            args.SetBuffer(args.Offset, _bufferManager.BufferSize);
        if (IsDisposed)
            DisposeRecord(args);
        else
            _ioPool.Push(args);
    }

    private static string DescribePeer(Socket? socket)
    {
        try
        {
            return socket?.RemoteEndPoint?.ToString() ?? "unknown peer";
        }
        catch (Exception)
        {
            return "closed socket";
        }
    }
}
