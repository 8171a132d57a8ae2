namespace Net.Sockets;

public enum NetworkEventType
{
    Unknown = 0,
    Accept = 1,
    Connect = 2,
    ConnectFailed = 3,
    Disconnect = 4,
    Receive = 5,
    Send = 6,
    Close = 7,
}
