using System.Buffers.Binary;

public static partial class Utils
{
    public static ushort ByteSwap(ushort inData) => BinaryPrimitives.ReverseEndianness(inData);

    public static uint ByteSwap(uint inData) => BinaryPrimitives.ReverseEndianness(inData);

    public static ulong ByteSwap(ulong inData) => BinaryPrimitives.ReverseEndianness(inData);
}
