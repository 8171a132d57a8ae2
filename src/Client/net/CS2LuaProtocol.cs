/// <summary>A received message handed to the scripts: its id and its payload bytes (a Lua string).</summary>
public sealed class CS2LuaProtocol
{
    public CS2LuaProtocol(int id, byte[]? data)
    {
        Id = id;
        Data = data ?? [];
    }

    public int Id { get; }

    public byte[] Data { get; }
}
