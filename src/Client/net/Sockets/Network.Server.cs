using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Net.Sockets;

public sealed partial class Network
{
    private readonly SemaphoreSlim? _maxNumberAcceptedClients;
    private readonly CancellationTokenSource _stopAccepting = new();
    private Socket? _serverSocket;
    private int _numConnectedSockets;
    private readonly TimeSpan _idleTimeout = Timeout.InfiniteTimeSpan;
    private readonly TimeSpan _frameTimeout = Timeout.InfiniteTimeSpan;
    private Timer? _timeoutSweep;
    private readonly int _maxConnectionsPerAddress = int.MaxValue;
    private readonly int _minFrameBytesPerSecond;
    // Open connections per remote address, against the per-address limit.
    private readonly ConcurrentDictionary<IPAddress, int> _connectionsByAddress = new();

    // A frame's rate is judged only once it has been arriving this long, so its first segments may trickle.
    private const long FrameRateWindowMs = 1000;

    public Network(ServerSettings settings, MessageProcessor msgProcessor)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(msgProcessor);
        _bufferManager = new BufferManager(checked(settings.NumIO * settings.BufferSize), settings.BufferSize);
        _messageProcessor = msgProcessor;
        _maxNumberAcceptedClients = new SemaphoreSlim(settings.NumConnections, settings.NumConnections);
        _numConnectedSockets = 0;
        _idleTimeout = settings.IdleTimeout;
        _frameTimeout = settings.FrameTimeout;
        _maxConnectionsPerAddress = settings.MaxConnectionsPerAddress;
        _minFrameBytesPerSecond = settings.MinFrameBytesPerSecond;
    }

    /// <summary>Connections accepted and not yet closed.</summary>
    public int ConnectedSocketCount => Volatile.Read(ref _numConnectedSockets);

    /// <summary>The bound end point once listening (useful with port 0), else null.</summary>
    public System.Net.EndPoint? LocalEndPoint
    {
        get
        {
            try
            {
                return _serverSocket?.LocalEndPoint;
            }
            catch (ObjectDisposedException)
            {
                return null;
            }
        }
    }

    private bool IsServer => _maxNumberAcceptedClients is not null;

    public void InitServer(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _bufferManager.InitBuffer();
        InitIOPool(settings.NumIO);
    }

    /// <summary>Why the last <see cref="Listen"/> failed ("Address already in use", ...), or null.</summary>
    public string? ListenFailure { get; private set; }

    /// <summary>
    /// Binds, listens and starts accepting. Failures are logged, kept in <see cref="ListenFailure"/> and leave
    /// the server not listening.
    /// </summary>
    public void Listen(ServerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!IsServer)
            throw new InvalidOperationException("Failed to listen: this network was built for the client role.");
        ListenFailure = null;
        try
        {
            var socket = new Socket(settings.EndPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            _serverSocket = socket;
            ClaimPortAlone(socket);
            socket.Bind(settings.EndPoint);
            socket.Listen(settings.Backlog);
            StartTimeoutSweep();
            StartAccept(null);
        }
        catch (Exception e)
        {
            ListenFailure = e.Message;
            Engine.Log.Error($"Failed to listen on '{settings.EndPoint}': {e.Message}.");
            StopListening();
        }
    }

    /// <summary>
    /// A second listener on the same port must fail, yet a restarted server must bind while connections of the
    /// last one linger in TIME_WAIT. <see cref="SocketOptionName.ReuseAddress"/> would also set SO_REUSEPORT on
    /// Linux and macOS and let any process share the port, so only the plain SO_REUSEADDR is set there; Windows
    /// has no TIME_WAIT conflict for listeners, and exclusive use keeps other processes off the port.
    /// </summary>
    private static void ClaimPortAlone(Socket socket)
    {
        if (OperatingSystem.IsWindows())
        {
            socket.ExclusiveAddressUse = true;
            return;
        }
        // SOL_SOCKET and SO_REUSEADDR: 1 and 2 on Linux, 0xFFFF and 4 on the BSDs and macOS.
        var (level, name) = OperatingSystem.IsLinux() ? (1, 2) : (0xFFFF, 4);
        socket.SetRawSocketOption(level, name, BitConverter.GetBytes(1));
    }

    /// <summary>Keeps exactly one accept outstanding; accepts that complete at once are processed in this loop.</summary>
    private void StartAccept(IOEventArgs? args)
    {
        try
        {
            args ??= new IOEventArgs(AcceptEventArg_Completed);
            while (!IsDisposed)
            {
                args.AcceptSocket = null;
                // Waits while NumConnections connections hold a slot; a closed connection returns its slot.
                _maxNumberAcceptedClients!.Wait(_stopAccepting.Token);
                if (_serverSocket!.AcceptAsync(args))
                    return;
                ProcessAcceptCore(args);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            // The server is being discarded.
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Failed to accept a connection: {e.Message}.");
        }
    }

    private void AcceptEventArg_Completed(object? sender, SocketAsyncEventArgs e)
    {
        // Raised on an I/O thread, an exception would end the process: report it instead.
        if (e.LastOperation != SocketAsyncOperation.Accept)
        {
            Engine.Log.Error("The last operation completed on the socket was not a accept.");
            return;
        }
        var args = (IOEventArgs)e;
        ProcessAcceptCore(args);
        StartAccept(args);
    }

    private void ProcessAcceptCore(IOEventArgs args)
    {
        try
        {
            var socket = args.AcceptSocket;
            if (args.SocketError != SocketError.Success || socket is null || IsDisposed)
            {
                ReleaseAcceptSocket(args);
                _maxNumberAcceptedClients!.Release();
                return;
            }
            var address = PeerAddressOf(socket);
            if (!TryCountAddress(address))
            {
                Engine.Log.Info($"Closing the connection from '{DescribePeer(socket)}': {address} already holds {_maxConnectionsPerAddress} connections.");
                ReleaseAcceptSocket(args);
                _maxNumberAcceptedClients!.Release();
                return;
            }
            Interlocked.Increment(ref _numConnectedSockets);
            socket.NoDelay = true;
            Track(socket);
            // A server may send as soon as it has a connection.
            Volatile.Write(ref _isConnectedToServer, 1);
            var record = GetIOEventArgs();
            record.Token!.ActiveDateTime = DateTime.Now;
            record.Token.PeerAddress = address;
            // Stamped before the socket is set, so the sweep never sees the new connection as idle.
            Volatile.Write(ref record.Token.LastActivityTicks, Environment.TickCount64);
            Volatile.Write(ref record.Token.FrameStartedTicks, 0);
            record.Token.Socket = socket;
            _messageProcessor.EnqueueEvent(new NetworkEventArgs(NetworkEventType.Accept, record.Token, null));
            args.AcceptSocket = null;
            ReceiveAsync(record);
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Failed to process an accepted connection: {e.Message}.");
        }
    }

    private static void ReleaseAcceptSocket(IOEventArgs args)
    {
        if (args is null)
            throw new ArgumentNullException(nameof(args), "The I/O record must not be null.");
        var socket = args.AcceptSocket;
        if (socket is not null)
            ShutdownAndClose(socket);
        args.AcceptSocket = null;
    }

    /// <summary>Open connections from <paramref name="address"/> (a momentary value).</summary>
    internal int ConnectionsFrom(IPAddress address) => _connectionsByAddress.GetValueOrDefault(address.MapToIPv6());

    // IPv4 peers of a dual-mode listener arrive mapped to IPv6: one form, so both count as one address.
    private static IPAddress PeerAddressOf(Socket socket)
    {
        try
        {
            return (socket.RemoteEndPoint as IPEndPoint)?.Address.MapToIPv6() ?? IPAddress.IPv6None;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Reset before it was seen: counted under one placeholder, the receive then fails and closes it.
            return IPAddress.IPv6None;
        }
    }

    private bool TryCountAddress(IPAddress address)
    {
        while (true)
        {
            var held = _connectionsByAddress.GetValueOrDefault(address);
            if (held >= _maxConnectionsPerAddress)
                return false;
            if (held == 0 ? _connectionsByAddress.TryAdd(address, 1) : _connectionsByAddress.TryUpdate(address, held + 1, held))
                return true;
        }
    }

    private void UncountAddress(IPAddress address)
    {
        while (true)
        {
            var held = _connectionsByAddress.GetValueOrDefault(address);
            if (held <= 1 ? _connectionsByAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, held)) || held == 0
                    : _connectionsByAddress.TryUpdate(address, held - 1, held))
                return;
        }
    }

    /// <summary>Returns the slot of a server connection that has closed, so the limit holds at any one time.</summary>
    private void OnAcceptedConnectionClosed(AsyncUserToken? token)
    {
        if (!IsServer)
            return;
        if (token?.PeerAddress is { } address)
            UncountAddress(address);
        Interlocked.Decrement(ref _numConnectedSockets);
        try
        {
            _maxNumberAcceptedClients!.Release();
        }
        catch (ObjectDisposedException)
        {
            // The server is gone.
        }
        catch (SemaphoreFullException)
        {
            Engine.Log.Error("Failed to return a connection slot: every slot is already free.");
        }
    }

    private void StartTimeoutSweep()
    {
        var limits = new[] { _idleTimeout, _frameTimeout, _minFrameBytesPerSecond > 0 ? TimeSpan.FromMilliseconds(FrameRateWindowMs) : Timeout.InfiniteTimeSpan }
            .Where(t => t != Timeout.InfiniteTimeSpan).ToList();
        if (limits.Count == 0)
            return;
        // A quarter of the shortest limit, so a connection is closed at most a quarter late.
        var period = TimeSpan.FromMilliseconds(Math.Clamp(limits.Min().TotalMilliseconds / 4, 10, 1000));
        _timeoutSweep = new Timer(_ => SweepTimedOutConnections(), null, period, period);
    }

    /// <summary>
    /// Closes connections that are idle or stuck in a frame. Only the socket is closed here: the pending receive
    /// then fails and its own path reports the loss, pools the record and returns the slot.
    /// </summary>
    private void SweepTimedOutConnections()
    {
        try
        {
            var now = Environment.TickCount64;
            foreach (var record in _records.Keys)
            {
                var token = record.Token;
                var socket = token?.Socket;
                if (token is null || socket is null)
                    continue;
                var frameStarted = Volatile.Read(ref token.FrameStartedTicks);
                var inFrame = frameStarted == 0 ? 0 : now - frameStarted;
                string? reason = null;
                if (frameStarted != 0 && _frameTimeout != Timeout.InfiniteTimeSpan && inFrame > _frameTimeout.TotalMilliseconds)
                    reason = $"a frame was started and not completed within {_frameTimeout.TotalSeconds:0.###} s";
                else if (frameStarted != 0 && _minFrameBytesPerSecond > 0 && inFrame >= FrameRateWindowMs
                         && Volatile.Read(ref token.FrameBytes) * 1000 < (long)_minFrameBytesPerSecond * inFrame)
                    reason = $"a frame arrived at {Volatile.Read(ref token.FrameBytes) * 1000 / inFrame} bytes a second, below the {_minFrameBytesPerSecond} required";
                else if (_idleTimeout != Timeout.InfiniteTimeSpan && now - Volatile.Read(ref token.LastActivityTicks) > _idleTimeout.TotalMilliseconds)
                    reason = $"nothing was received for {_idleTimeout.TotalSeconds:0.###} s";
                if (reason is null)
                    continue;
                Engine.Log.Info($"Closing the connection from '{DescribePeer(socket)}': {reason}.");
                ShutdownAndClose(socket);
            }
        }
        catch (Exception e)
        {
            Engine.Log.Error($"Failed to check the connections for timeouts: {e.Message}.");
        }
    }

    private void StopListening()
    {
        if (!IsServer)
            return;
        _timeoutSweep?.Dispose();
        _stopAccepting.Cancel();
        var socket = _serverSocket;
        if (socket is not null)
            ShutdownAndClose(socket);
    }
}
