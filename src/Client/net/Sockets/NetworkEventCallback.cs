namespace Net.Sockets;

public delegate void NetworkEventCallback(Network network, NetworkEventArgs args);
