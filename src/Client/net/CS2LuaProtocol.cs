/// <summary>A received message as the scripts see it.</summary>
public sealed class CS2LuaProtocol
{
    public CS2LuaProtocol(int id, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Id = id;
        Data = data;
    }

    public int Id { get; }

    public byte[] Data { get; }
}
