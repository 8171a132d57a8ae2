using KeraLua;
using LuaBinding.Protobuf.Codec;
using LuaBinding.Protobuf.Lib;

namespace LuaBinding.Protobuf;

/// <summary>"pb.conv": 32-bit wrapping, zigzag and float bit-pattern conversions.</summary>
internal static class PbConvModule
{
    private static readonly (string Name, LuaFunction Function)[] Functions =
    [
        ("encode_int32", EncodeInt32), ("decode_int32", DecodeInt32),
        ("encode_uint32", EncodeUInt32), ("decode_uint32", DecodeUInt32),
        ("encode_sint32", EncodeSInt32), ("decode_sint32", DecodeSInt32),
        ("encode_sint64", EncodeSInt64), ("decode_sint64", DecodeSInt64),
        ("encode_float", EncodeFloat), ("decode_float", DecodeFloat),
        ("encode_double", EncodeDouble), ("decode_double", DecodeDouble),
    ];

    /// <summary>The names of the module's functions, for the editor's annotations.</summary>
    internal static IEnumerable<string> FunctionNames => Functions.Select(f => f.Name);

    public static void Push(Lua lua)
    {
        lua.CreateTable(0, Functions.Length);
        foreach (var (name, function) in Functions) HostEntry.SetFunction(lua, -1, name, function);
    }

    private static long Integer(LuaStack lua, string function) =>
        LuaIntegers.Read(lua, 1, out long n) switch
        {
            IntegerRead.Ok or IntegerRead.Unsigned => n,
            IntegerRead.FormatError or IntegerRead.Overflow => throw PbException.Argument(1, function, $"integer format error: '{lua.NumberText(1)}'"),
            _ => throw PbException.Argument(1, function, $"number/string expected, got {LuaTypeName.ForArgument(lua.Handle, 1)}"),
        };

    private static double Number(LuaStack lua, string function) =>
        lua.TryNumber(1, out double d) ? d : throw PbException.Argument(1, function, $"number expected, got {LuaTypeName.ForArgument(lua.Handle, 1)}");

    // Results follow the int64 option, as decoded 64-bit fields do: encoders give the unsigned wire value.
    private static int Push(LuaStack lua, long value, bool unsigned)
    {
        LuaIntegers.Push(lua, value, unsigned, PbStateRegistry.Of(lua).Options.Int64Mode);
        return 1;
    }

    private static int Push(LuaStack lua, long value) => Push(lua, value, unsigned: false);

    private static int EncodeInt32(IntPtr l) => HostEntry.Run(l, static lua => Push(lua, unchecked((int)Integer(lua, "encode_int32")), unsigned: true));

    private static int DecodeInt32(IntPtr l) => HostEntry.Run(l, static lua => Push(lua, unchecked((int)Integer(lua, "decode_int32"))));

    private static int EncodeUInt32(IntPtr l) => HostEntry.Run(l, static lua => Push(lua, unchecked((uint)Integer(lua, "encode_uint32")), unsigned: true));

    private static int DecodeUInt32(IntPtr l) => HostEntry.Run(l, static lua => Push(lua, unchecked((uint)Integer(lua, "decode_uint32"))));

    private static int EncodeSInt32(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        int n = unchecked((int)Integer(lua, "encode_sint32"));
        return Push(lua, unchecked((uint)((n << 1) ^ (n >> 31))), unsigned: true);
    });

    private static int DecodeSInt32(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        uint n = unchecked((uint)Integer(lua, "decode_sint32"));
        return Push(lua, (int)(n >> 1) ^ -(int)(n & 1));
    });

    private static int EncodeSInt64(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        long n = Integer(lua, "encode_sint64");
        return Push(lua, (n << 1) ^ (n >> 63), unsigned: true);
    });

    private static int DecodeSInt64(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        ulong n = unchecked((ulong)Integer(lua, "decode_sint64"));
        return Push(lua, (long)(n >> 1) ^ -(long)(n & 1));
    });

    private static int EncodeFloat(IntPtr l) => HostEntry.Run(l, static lua =>
        Push(lua, unchecked((uint)BitConverter.SingleToInt32Bits((float)Number(lua, "encode_float")))));

    private static int DecodeFloat(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        lua.PushNumber(BitConverter.Int32BitsToSingle(unchecked((int)Integer(lua, "decode_float"))));
        return 1;
    });

    private static int EncodeDouble(IntPtr l) => HostEntry.Run(l, static lua =>
        Push(lua, BitConverter.DoubleToInt64Bits(Number(lua, "encode_double")), unsigned: true));

    private static int DecodeDouble(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        lua.PushNumber(BitConverter.Int64BitsToDouble(Integer(lua, "decode_double")));
        return 1;
    });
}
