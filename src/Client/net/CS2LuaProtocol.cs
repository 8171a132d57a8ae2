/// <summary>A received message handed to the scripts: its id and its payload bytes (a Lua string).</summary>
public sealed class CS2LuaProtocol
{
    /// <summary>A message of the id and payload (nil: empty).</summary>
    public CS2LuaProtocol(int id, byte[]? data)
    {
        Id = id;
        Data = data ?? [];
    }

    /// <summary>The message id.</summary>
    public int Id { get; }

    /// <summary>The payload bytes; a Lua string.</summary>
    public byte[] Data { get; }
}
