using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf.Schema;

/// <summary>
/// Finds where a descriptor set stops being readable wire data, walking nested messages by the
/// descriptor schema's own types, so pb.load can name the offset of the value that does not read.
/// </summary>
internal static class DescriptorWireCheck
{
    private const int MaxDepth = 100;

    /// <summary>The 0-based offset of the first value that does not read, or -1 when all of it reads.</summary>
    public static int FirstBadOffset(byte[] data) => Walk(data, 0, data.Length, FileDescriptorSet.Descriptor, 0);

    private static int Walk(byte[] data, int start, int end, MessageDescriptor type, int depth)
    {
        if (depth > MaxDepth) return start;
        ReadOnlySpan<byte> span = data.AsSpan(0, end);
        int pos = start;
        while (pos < end)
        {
            int size = VarintCodec.TryRead(span, pos, out ulong tag);
            if (size == 0) return pos;
            pos += size;
            int valueAt = pos;
            switch ((WireFormat.WireType)(tag & 7))
            {
                case WireFormat.WireType.Varint:
                    size = VarintCodec.TryRead(span, pos, out _);
                    if (size == 0) return valueAt;
                    pos += size;
                    break;
                case WireFormat.WireType.Fixed64:
                    if (end - pos < 8) return valueAt;
                    pos += 8;
                    break;
                case WireFormat.WireType.Fixed32:
                    if (end - pos < 4) return valueAt;
                    pos += 4;
                    break;
                case WireFormat.WireType.LengthDelimited:
                    {
                        size = VarintCodec.TryRead(span, pos, out ulong length);
                        if (size == 0 || length > (ulong)(end - pos - size)) return valueAt;
                        int content = pos + size;
                        pos = content + (int)length;
                        FieldDescriptor? field = type.FindFieldByNumber((int)(tag >> 3));
                        if (field is { FieldType: FieldType.Message })
                        {
                            int bad = Walk(data, content, pos, field.MessageType, depth + 1);
                            if (bad >= 0) return bad;
                        }
                        break;
                    }
                default:
                    // Descriptor sets hold no groups: anything else is not theirs.
                    return valueAt;
            }
        }
        return -1;
    }
}
