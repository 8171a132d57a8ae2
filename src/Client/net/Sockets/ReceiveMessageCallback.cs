namespace Net.Sockets;

public delegate void ReceiveMessageCallback(Node node, NetworkEventArgs args);
