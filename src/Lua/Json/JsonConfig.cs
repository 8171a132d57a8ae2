using System.Runtime.InteropServices;

namespace LuaBinding.Json;

/// <summary>How invalid numbers (NaN, ±inf) are encoded.</summary>
internal enum InvalidNumbers
{
    Reject = 0,
    Write = 1,
    AsNull = 2,
}

/// <summary>
/// The settings of one module instance. Lives in a Lua full userdata shared as upvalue by the
/// instance's functions, so <c>cjson.new()</c> instances are independent and die with their functions.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct JsonConfig
{
    public const int DefaultMaxDepth = 1000;
    public const int MaxPrecision = 14;

    public int EncodeSparseConvert;
    public int EncodeSparseRatio;
    public int EncodeSparseSafe;
    public int EncodeMaxDepth;
    public int EncodeNumberPrecision;
    public int EncodeKeepBuffer;
    public InvalidNumbers EncodeInvalidNumbers;
    public int DecodeInvalidNumbers;
    public int DecodeMaxDepth;

    /// <summary>Set for a <c>cjson.safe</c> instance: conversions return nil and the message.</summary>
    public int Safe;

    public static JsonConfig Defaults(bool safe) => new()
    {
        EncodeSparseConvert = 0,
        EncodeSparseRatio = 2,
        EncodeSparseSafe = 10,
        EncodeMaxDepth = DefaultMaxDepth,
        EncodeNumberPrecision = MaxPrecision,
        EncodeKeepBuffer = 1,
        EncodeInvalidNumbers = InvalidNumbers.Reject,
        DecodeInvalidNumbers = 1,
        DecodeMaxDepth = DefaultMaxDepth,
        Safe = safe ? 1 : 0,
    };
}
