using Google.Protobuf;
using KeraLua;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf.Codec;

/// <summary>
/// Reads wire data into Lua tables for a loaded type. Every nested region gets its own
/// CodedInputStream over the same array; offsets in errors are 1-based within the input.
/// </summary>
internal sealed partial class PbDecoder
{
    public const int MaxDepth = 100;

    private LuaStack _lua;
    private PbState _state = null!;
    private byte[] _data = [];
    private int _base;
    private int _depth;

    public PbDecoder Bind(LuaStack lua, PbState state)
    {
        _lua = lua;
        _state = state;
        _depth = 0;
        return this;
    }

    public PbDecoder Unbind()
    {
        _state = null!;
        _lua = default;
        _data = [];
        return this;
    }

    private PbOptions Options => _state.Options;

    /// <summary>
    /// Decodes <paramref name="length"/> bytes of <paramref name="data"/> from <paramref name="start"/>
    /// into the table at <paramref name="table"/> (0: a new table), leaving the result on the stack.
    /// </summary>
    public void Decode(PbType type, byte[] data, int start, int length, int table)
    {
        _data = data;
        _base = start;
        if (table == 0) _lua.NewTable();
        else _lua.PushCopy(table);
        ReadMessageInto(type, start, length, _lua.Top);
    }

    /// <summary>Fills the table at <paramref name="table"/> from a region, then defaults and the decode hook (which may replace the table).</summary>
    private void ReadMessageInto(PbType type, int start, int length, int table)
    {
        if (++_depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels at offset {start - _base + 1}");
        if (!_lua.CheckStack(8)) throw new PbException("Lua stack overflow while decoding");
        try
        {
            var input = new CodedInputStream(_data, start, length);
            int end = start + length;
            while (true)
            {
                int tagPos = (int)input.Position;
                uint tag;
                try
                {
                    tag = input.ReadTag();
                }
                catch (InvalidProtocolBufferException)
                {
                    throw new PbException($"invalid tag at offset {Offset(tagPos)}");
                }
                if (tag == 0) break;
                var wire = WireFormat.GetTagWireType(tag);
                if ((int)wire > 5) throw new PbException($"invalid wire type {(int)wire} at offset {Offset(tagPos)}");
                PbField? field = type.FieldByNumber(WireFormat.GetTagFieldNumber(tag));
                if (field == null || field.TypeRef is { Dead: true })
                    Skip(input, end, wire);
                else
                    ReadField(input, end, field, wire, table);
            }
            ApplyDefaults(type, table);
        }
        finally
        {
            _depth--;
        }
        if (Options.DecodeHooks && type.DecodeHookRef != 0) PbEncoder.CallHook(_lua, type, type.DecodeHookRef, table, "decode");
    }

    private int Offset(int absolute) => absolute - _base + 1;

    private void Skip(CodedInputStream input, int end, WireFormat.WireType wire)
    {
        int pos = (int)input.Position;
        if (wire == WireFormat.WireType.LengthDelimited) LengthDelimited(input, end);
        try
        {
            input.SkipLastField();
        }
        catch (InvalidProtocolBufferException)
        {
            throw new PbException($"invalid {PbFieldTypes.WireName(wire)} value at offset {Offset(pos)}");
        }
    }

    /// <summary>
    /// Locates the fields of the group whose start tag was just read and moves past its end tag:
    /// a group is its fields between a start and an end tag of the same number.
    /// </summary>
    private (int Start, int Length) Group(CodedInputStream input, int number)
    {
        int start = (int)input.Position;
        try
        {
            input.SkipLastField();
        }
        catch (InvalidProtocolBufferException)
        {
            throw new PbException($"unfinished group {number} at offset {Offset(start)}");
        }
        int endTag = CodedOutputStream.ComputeTagSize(number);
        return (start, (int)input.Position - endTag - start);
    }

    /// <summary>Locates the payload of the length-delimited value at the stream's position and moves past it.</summary>
    private (int Start, int Length) LengthDelimited(CodedInputStream input, int end, bool advance = false)
    {
        int pos = (int)input.Position;
        int size = VarintCodec.TryRead(_data.AsSpan(0, end), pos, out ulong length);
        if (size == 0) throw new PbException($"invalid bytes length: 0 (at offset {Offset(pos)})");
        if (length > (ulong)(end - pos - size))
            throw new PbException($"unfinished bytes (len {length} at offset {Offset(pos + size)})");
        if (advance) input.SkipLastField();
        return (pos + size, (int)length);
    }
}
