using Google.Protobuf;
using KeraLua;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf.Codec;

/// <summary>
/// Reads wire data into Lua tables for a loaded type. Regions (messages, packed fields, map entries,
/// groups) are read through <see cref="WireCursor"/> values over the same array, so a decode allocates
/// nothing of its own; offsets in errors are 1-based within the input.
/// </summary>
internal sealed partial class PbDecoder
{
    public const int MaxDepth = 100;

    private LuaStack _lua;
    private PbState _state = null!;
    // The values are built by host code, which Lua never refuses: the decode stops at the limit itself.
    private LuaMemoryBudget.MemoryAccount _memory;
    private byte[] _data = [];
    private int _base;
    private int _depth;

    // Fields set while reading the current message (by Index, the first 64), so defaults need not look them up.
    private ulong _seen;

    // Stack index of the message table being filled when this decode made it (no metatable yet), else 0.
    private int _plainTable;

    // The outermost message gets neither defaults nor its hook (pb.unpack reads which fields were there).
    private bool _bareTop;

    public PbDecoder Bind(LuaStack lua, PbState state)
    {
        _lua = lua;
        _state = state;
        _memory = LuaMemoryBudget.AccountOf(lua.Handle);
        _depth = 0;
        return this;
    }

    public PbDecoder Unbind()
    {
        _memory = default;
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
    public void Decode(PbType type, byte[] data, int start, int length, int table, bool bare = false)
    {
        _bareTop = bare;
        _data = data;
        _base = start;
        if (table == 0) _lua.NewTable(0, type.FieldCount);
        else _lua.PushCopy(table);
        ReadMessageInto(type, start, length, _lua.Top, fresh: table == 0);
    }

    /// <summary>
    /// Fills the table at <paramref name="table"/> from a region, then defaults and the decode hook (which
    /// may replace the table). <paramref name="fresh"/>: the table was made for this message and is empty.
    /// </summary>
    private void ReadMessageInto(PbType type, int start, int length, int table, bool fresh)
    {
        if (++_depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels at offset {start - _base + 1}");
        // A level uses at most 8 slots; room is asked for once every four levels.
        if ((_depth & 3) == 1 && !_lua.CheckStack(4 * 8 + 4)) throw new PbException("Lua stack overflow while decoding");
        ulong outerSeen = _seen;
        int outerPlain = _plainTable;
        _seen = 0;
        _plainTable = fresh ? table : 0;
        _ = type.Fields;
        try
        {
            var input = new WireCursor(start, start + length);
            // Data from a peer with another version of the schema must still read: a tag that does not
            // read ends the message, and an unknown field whose value does not skip is passed over tag by
            // tag. A known field with bad data still raises.
            while (TryReadTag(ref input, out int number, out WireFormat.WireType wire))
            {
                if (_memory.Exceeded(_lua.Handle)) throw LuaMemoryBudget.Exhausted();
                PbField? field = type.FieldByNumber(number);
                if (field == null || field.TypeRef is { Dead: true })
                    SkipUnknown(ref input, wire, number);
                else
                    ReadField(ref input, field, wire, table);
            }
            if (!(_bareTop && _depth == 1)) ApplyDefaults(type, table, fresh ? _seen : 0);
        }
        finally
        {
            _depth--;
            _seen = outerSeen;
            _plainTable = outerPlain;
        }
        if (_bareTop && _depth == 0) return;
        if (Options.DecodeHooks && type.DecodeHookRef != 0) PbEncoder.CallHook(_lua, type, type.DecodeHookRef, table, "decode");
    }

    private int Offset(int absolute) => absolute - _base + 1;

    /// <summary>
    /// Reads a tag as a 32-bit varint (longer ones keep their low 32 bits); false at the end of the region or
    /// when no varint reads there, which ends the message.
    /// </summary>
    private bool TryReadTag(ref WireCursor input, out int number, out WireFormat.WireType wire)
    {
        if (input.AtEnd || !input.TryVarint(_data, out ulong tag))
        {
            number = 0;
            wire = 0;
            return false;
        }
        number = (int)((uint)tag >> 3);
        wire = (WireFormat.WireType)(tag & 7);
        return true;
    }

    /// <summary>Moves past the value of an unknown field; when it does not skip, reading goes on right after its tag.</summary>
    private void SkipUnknown(ref WireCursor input, WireFormat.WireType wire, int number)
    {
        int after = input.Position;
        if (!TrySkip(ref input, wire, number)) input.Position = after;
    }

    private bool TrySkip(ref WireCursor input, WireFormat.WireType wire, int number)
    {
        switch (wire)
        {
            case WireFormat.WireType.Varint:
                return input.TryVarint(_data, out _);
            case WireFormat.WireType.Fixed64:
                return input.TryFixed64(_data, out _);
            case WireFormat.WireType.Fixed32:
                return input.TryFixed32(_data, out _);
            case WireFormat.WireType.LengthDelimited:
                if (!input.TryVarint(_data, out ulong length) || length > (ulong)(input.End - input.Position)) return false;
                input.Position += (int)length;
                return true;
            case WireFormat.WireType.StartGroup:
                return TryGroup(ref input, number, out _, out _);
            default:
                return false;
        }
    }

    /// <summary>
    /// Locates the fields of the group whose start tag was just read and moves past its end tag:
    /// a group is its fields between a start and an end tag of the same number.
    /// </summary>
    private (int Start, int Length) Group(ref WireCursor input, int number)
    {
        int start = input.Position;
        if (!TryGroup(ref input, number, out int groupStart, out int length))
            throw new PbException($"unfinished group {number} at offset {Offset(start)}");
        return (groupStart, length);
    }

    private bool TryGroup(ref WireCursor input, int number, out int start, out int length)
    {
        start = input.Position;
        length = 0;
        if (++_depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels at offset {Offset(start)}");
        try
        {
            int tagPos = input.Position;
            while (TryReadTag(ref input, out int inner, out WireFormat.WireType wire))
            {
                if (wire == WireFormat.WireType.EndGroup)
                {
                    if (inner != number) break;
                    length = tagPos - start;
                    return true;
                }
                if (!TrySkip(ref input, wire, inner)) break;
                tagPos = input.Position;
            }
            input.Position = start;
            return false;
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>Locates the payload of the length-delimited value at the cursor and moves past it.</summary>
    private (int Start, int Length) LengthDelimited(ref WireCursor input)
    {
        int pos = input.Position;
        if (!input.TryVarint(_data, out ulong length)) throw new PbException($"invalid bytes length: 0 (at offset {Offset(pos)})");
        int start = input.Position;
        if (length > (ulong)(input.End - start))
            throw new PbException($"unfinished bytes (len {length} at offset {Offset(start)})");
        input.Position = start + (int)length;
        return (start, (int)length);
    }
}
