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
}
