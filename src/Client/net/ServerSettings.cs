using System.Net;

namespace Net;

public sealed class ServerSettings
{
    /// <summary>The most connections accepted at once.</summary>
    public readonly int NumConnections;
    /// <summary>Receive records created in advance: one per connection plus the spare ones asked for.</summary>
    public readonly int NumIO;
    public readonly int BufferSize;
    public readonly IPEndPoint EndPoint;
    public readonly int Backlog;

    /// <summary>The default of <see cref="IdleTimeout"/>: two minutes.</summary>
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromMinutes(2);

    /// <summary>The default of <see cref="FrameTimeout"/>: thirty seconds.</summary>
    public static readonly TimeSpan DefaultFrameTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A connection that has received nothing for this long is closed and its slot returned, so idle sockets
    /// cannot hold every slot. <see cref="Timeout.InfiniteTimeSpan"/> turns it off.
    /// </summary>
    public TimeSpan IdleTimeout
    {
        get;
        init => field = CheckTimeout(value, nameof(IdleTimeout));
    } = DefaultIdleTimeout;

    /// <summary>
    /// A frame that has started arriving must be complete within this time, however slowly its bytes trickle
    /// in; otherwise the connection is closed and its slot returned. <see cref="Timeout.InfiniteTimeSpan"/> turns it off.
    /// </summary>
    public TimeSpan FrameTimeout
    {
        get;
        init => field = CheckTimeout(value, nameof(FrameTimeout));
    } = DefaultFrameTimeout;

    /// <summary>The default of <see cref="MaxConnectionsPerAddress"/>: eight.</summary>
    public const int DefaultMaxConnectionsPerAddress = 8;

    /// <summary>The default of <see cref="MinFrameBytesPerSecond"/>: 1 KiB a second.</summary>
    public const int DefaultMinFrameBytesPerSecond = 1024;

    /// <summary>
    /// The most connections one remote address may hold at once; a further one is closed as soon as it is
    /// accepted, so one host cannot take every slot. Players behind one address translator share it.
    /// </summary>
    public int MaxConnectionsPerAddress
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value, nameof(MaxConnectionsPerAddress));
            field = value;
        }
    } = DefaultMaxConnectionsPerAddress;

    /// <summary>
    /// While a frame is arriving it must average at least this many bytes a second, measured from its first
    /// byte once it has been arriving for a second; a slower connection is closed and its slot returned.
    /// 0 turns it off (the <see cref="FrameTimeout"/> still applies).
    /// </summary>
    public int MinFrameBytesPerSecond
    {
        get;
        init
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value, nameof(MinFrameBytesPerSecond));
            field = value;
        }
    } = DefaultMinFrameBytesPerSecond;

    public ServerSettings(int numConnections, int numIO, int bufferSize, int port, int backlog)
        : this(numConnections, numIO, bufferSize, new IPEndPoint(IPAddress.Any, port), backlog)
    {
    }

    /// <summary>Listens on a chosen interface, for example loopback only.</summary>
    public ServerSettings(int numConnections, int numIO, int bufferSize, IPEndPoint endPoint, int backlog)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(numConnections);
        ArgumentOutOfRangeException.ThrowIfNegative(numIO);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        ArgumentNullException.ThrowIfNull(endPoint);
        NumConnections = numConnections;
        NumIO = numConnections + numIO;
        BufferSize = bufferSize;
        EndPoint = endPoint;
        Backlog = backlog;
    }

    private static TimeSpan CheckTimeout(TimeSpan value, string name)
    {
        if (value != Timeout.InfiniteTimeSpan && value <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(name, value, "A timeout must be positive, or infinite to turn it off.");
        return value;
    }
}
