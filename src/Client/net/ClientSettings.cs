using System.Net;

namespace Net;

public sealed class ClientSettings
{
    public readonly int NumIO;
    public readonly int BufferSize;
    public readonly IPEndPoint EndPoint;
    /// <summary>Carried for callers; the engine applies no connect timeout of its own.</summary>
    public readonly int Timeout;

    /// <summary>Takes a numeric IPv4 or IPv6 address; no name lookup. A text that does not parse throws FormatException.</summary>
    public ClientSettings(int numIO, int bufferSize, string ip, int port, int timeout)
    {
        Engine.Log.Info("正在连接服务器---> clientsetting callback!!!!");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(numIO);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        ArgumentNullException.ThrowIfNull(ip);
        NumIO = numIO;
        BufferSize = bufferSize;
        EndPoint = new IPEndPoint(IPAddress.Parse(ip), port);
        Timeout = timeout;
    }
}
