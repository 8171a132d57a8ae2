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
    public void Decode(PbType type, byte[] data, int start, int length, int table)
    {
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
            while (!input.AtEnd)
            {
                if (_memory.Exceeded(_lua.Handle)) throw LuaMemoryBudget.Exhausted();
                int tagPos = input.Position;
                var (number, wire) = ReadTag(ref input);
                PbField? field = type.FieldByNumber(number);
                if (field == null || field.TypeRef is { Dead: true })
                    Skip(ref input, wire, number);
                else
                    ReadField(ref input, field, wire, table);
            }
            ApplyDefaults(type, table, fresh ? _seen : 0);
        }
        finally
        {
            _depth--;
            _seen = outerSeen;
            _plainTable = outerPlain;
        }
        if (Options.DecodeHooks && type.DecodeHookRef != 0) PbEncoder.CallHook(_lua, type, type.DecodeHookRef, table, "decode");
    }

    private int Offset(int absolute) => absolute - _base + 1;

    /// <summary>Reads a tag: a field number above 0 and a wire type 0..5.</summary>
    private (int Number, WireFormat.WireType Wire) ReadTag(ref WireCursor input)
    {
        int tagPos = input.Position;
        if (!input.TryVarint(_data, out ulong tag) || tag > uint.MaxValue || tag >> 3 == 0)
            throw new PbException($"invalid tag at offset {Offset(tagPos)}");
        var wire = (WireFormat.WireType)(tag & 7);
        if ((int)wire > 5) throw new PbException($"invalid wire type {(int)wire} at offset {Offset(tagPos)}");
        return ((int)(tag >> 3), wire);
    }

    private void Skip(ref WireCursor input, WireFormat.WireType wire, int number)
    {
        int pos = input.Position;
        bool ok;
        switch (wire)
        {
            case WireFormat.WireType.Varint:
                ok = input.TryVarint(_data, out _);
                break;
            case WireFormat.WireType.Fixed64:
                ok = input.TryFixed64(_data, out _);
                break;
            case WireFormat.WireType.Fixed32:
                ok = input.TryFixed32(_data, out _);
                break;
            case WireFormat.WireType.LengthDelimited:
                LengthDelimited(ref input);
                return;
            case WireFormat.WireType.StartGroup:
                Group(ref input, number);
                return;
            default:
                ok = false;
                break;
        }
        if (!ok) throw new PbException($"invalid {PbFieldTypes.WireName(wire)} value at offset {Offset(pos)}");
    }

    /// <summary>
    /// Locates the fields of the group whose start tag was just read and moves past its end tag:
    /// a group is its fields between a start and an end tag of the same number.
    /// </summary>
    private (int Start, int Length) Group(ref WireCursor input, int number)
    {
        int start = input.Position;
        if (++_depth > MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels at offset {Offset(start)}");
        try
        {
            while (!input.AtEnd)
            {
                int tagPos = input.Position;
                var (inner, wire) = ReadTag(ref input);
                if (wire == WireFormat.WireType.EndGroup)
                {
                    if (inner != number) break;
                    return (start, tagPos - start);
                }
                Skip(ref input, wire, inner);
            }
            throw new PbException($"unfinished group {number} at offset {Offset(start)}");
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
