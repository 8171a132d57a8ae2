namespace LuaBinding.Protobuf;

/// <summary>A failure inside the pb module, turned into a Lua error at the host-function boundary.</summary>
internal sealed class PbException(string message) : Exception(message)
{
    /// <summary>"bad argument #n to 'f' (reason)", the shape Lua's own argument errors take.</summary>
    public static PbException Argument(int position, string function, string reason) =>
        new(LuaArgumentError.Message(position, function, reason));
}
