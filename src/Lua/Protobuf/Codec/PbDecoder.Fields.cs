using Google.Protobuf;
using KeraLua;
using LuaBinding.Protobuf.Schema;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf.Codec;

internal sealed partial class PbDecoder
{
    private void ReadField(ref WireCursor input, PbField field, WireFormat.WireType wire, int table)
    {
        ReadFieldValue(ref input, field, wire, table);
        if (field.Index < 64) _seen |= 1UL << field.Index;
    }

    private void ReadFieldValue(ref WireCursor input, PbField field, WireFormat.WireType wire, int table)
    {
        WireFormat.WireType expected = PbFieldTypes.WireType(field.Type);
        if (field.Repeated && wire == WireFormat.WireType.LengthDelimited && PbFieldTypes.IsPackable(field.Type))
        {
            ReadPacked(ref input, field, table);
            return;
        }
        if (wire != expected) throw Mismatch(field, wire, input.Position);
        if (field.IsMap)
        {
            ReadMapEntry(ref input, field, table);
        }
        else if (field.Repeated)
        {
            int array = FetchTable(field, table, isMap: false);
            int count = _lua.RawLen(array);
            PushValue(ref input, field);
            _lua.RawSetInteger(array, count + 1);
            _lua.Pop();
        }
        else if (field.Type is PbFieldType.Message or PbFieldType.Group)
        {
            // A message field seen twice merges, as the wire format says.
            var (start, length) = field.Type == PbFieldType.Group ? Group(ref input, field.Number) : LengthDelimited(ref input);
            bool fresh = IsUnreadMemberOfPlainTable(table, field);
            if (fresh || _lua.RawGetField(table, field.NameUtf8) != LuaType.Table)
            {
                if (!fresh) _lua.Pop();
                _lua.NewTable(0, field.TypeRef!.FieldCount);
                fresh = true;
            }
            ReadMessageInto(field.TypeRef!, start, length, _lua.Top, fresh);
            SetMember(table, field);
        }
        else
        {
            PushValue(ref input, field);
            SetMember(table, field);
        }
    }

    private PbException Mismatch(PbField field, WireFormat.WireType wire, int position)
    {
        WireFormat.WireType expected = PbFieldTypes.WireType(field.Type);
        return new PbException(
            $"type mismatch for {(field.Packed ? "packed " : "")}{(field.Repeated ? "repeated " : "")}field '{field.Name}' at offset {Offset(position)}, "
            + $"{PbFieldTypes.WireName(expected)} expected for type {PbFieldTypes.Name(field.Type)}, got {PbFieldTypes.WireName(wire)}");
    }

    /// <summary>Sets table[field] = top value (popped) and names the member in its oneof.</summary>
    private void SetMember(int table, PbField field)
    {
        if (table == _plainTable) _lua.SetFieldOfPlainTable(table, field.NameZ);
        else _lua.RawSetField(table, field.NameUtf8);
        if (field.InOneof && !field.Proto3Optional)
        {
            _lua.PushBytes(field.NameUtf8);
            _lua.RawSetField(table, field.OneofName!);
        }
    }

    private void ReadPacked(ref WireCursor input, PbField field, int table)
    {
        var (start, length) = LengthDelimited(ref input);
        int hint = PbFieldTypes.WireType(field.Type) switch
        {
            WireFormat.WireType.Fixed32 => length / 4,
            WireFormat.WireType.Fixed64 => length / 8,
            _ => Math.Min(length, 256),
        };
        // The hint sizes the array part in one allocation (16 bytes a slot) that Lua never refuses host code.
        if (!_memory.HasRoom(_lua.Handle, (long)hint * 16)) throw LuaMemoryBudget.Exhausted();
        int array = FetchTable(field, table, isMap: false, hint);
        int count = _lua.RawLen(array);
        var packed = new WireCursor(start, start + length);
        while (!packed.AtEnd)
        {
            // Past a power of two the array part doubles in one allocation: room for it is asked first.
            if ((count & (count - 1)) == 0 && count >= 1024 ? !_memory.HasRoom(_lua.Handle, (long)count * 16) : _memory.Exceeded(_lua.Handle))
                throw LuaMemoryBudget.Exhausted();
            PushValue(ref packed, field);
            _lua.RawSetInteger(array, ++count);
        }
        _lua.Pop();
    }

    private void ReadMapEntry(ref WireCursor input, PbField field, int table)
    {
        var (start, length) = LengthDelimited(ref input);
        int map = FetchTable(field, table, isMap: true);
        PbType entryType = field.TypeRef!;
        PbField? keyField = entryType.FieldByNumber(1);
        PbField? valueField = entryType.FieldByNumber(2);
        if (keyField == null || valueField == null)
        {
            _lua.Pop();
            return;
        }
        _lua.PushNil();
        int keySlot = _lua.Top;
        _lua.PushNil();
        int valueSlot = keySlot + 1;

        var entry = new WireCursor(start, start + length);
        while (TryReadTag(ref entry, out int number, out WireFormat.WireType wire))
        {
            PbField? target = number == 1 ? keyField : number == 2 ? valueField : null;
            if (target == null || target.TypeRef is { Dead: true })
            {
                SkipUnknown(ref entry, wire, number);
                continue;
            }
            if (wire != PbFieldTypes.WireType(target.Type)) throw Mismatch(target, wire, entry.Position);
            PushValue(ref entry, target);
            _lua.Replace(number == 1 ? keySlot : valueSlot);
        }
        if (_lua.IsNoneOrNil(keySlot))
        {
            PushZero(keyField);
            _lua.Replace(keySlot);
        }
        if (_lua.IsNoneOrNil(valueSlot))
        {
            if (valueField.Type == PbFieldType.Message)
            {
                if (valueField.TypeRef is { Usable: true }) PushEmptyMessage(valueField.TypeRef);
                else _lua.NewTable();
            }
            else
            {
                PushZero(valueField);
            }
            _lua.Replace(valueSlot);
        }
        _lua.RawSet(map);
        _lua.Pop();
    }

    /// <summary>Pushes the repeated or map table of a field, creating it (with its "*array" / "*map" metatable) when absent.</summary>
    private int FetchTable(PbField field, int table, bool isMap, int arrayHint = 0)
    {
        bool plain = table == _plainTable;
        if (!IsUnreadMemberOfPlainTable(table, field))
        {
            if (_lua.RawGetField(table, field.NameUtf8) == LuaType.Table) return _lua.Top;
            _lua.Pop();
        }
        PushNewContainer(isMap, arrayHint);
        _lua.PushCopy(-1);
        if (plain) _lua.SetFieldOfPlainTable(table, field.NameZ);
        else _lua.RawSetField(table, field.NameUtf8);
        return _lua.Top;
    }

    // A table this decode made holds nothing for a field it has not read yet, so there is nothing to look up.
    private bool IsUnreadMemberOfPlainTable(int table, PbField field) =>
        table == _plainTable && field.Index < 64 && (_seen & 1UL << field.Index) == 0;

    private void PushNewContainer(bool isMap, int arrayHint = 0)
    {
        _lua.NewTable(arrayHint);
        int meta = isMap ? _state.MapMetaRef : _state.ArrayMetaRef;
        if (meta == 0) return;
        _lua.PushRef(meta);
        _lua.SetMetaTable(-2);
    }

    /// <summary>Reads one value of the field's type at the cursor and pushes it.</summary>
    private void PushValue(ref WireCursor input, PbField field)
    {
        switch (field.Type)
        {
            case PbFieldType.None:
                throw new PbException("unknown type <unknown> (0)");
            case PbFieldType.String:
            case PbFieldType.Bytes:
                {
                    var (start, length) = LengthDelimited(ref input);
                    _lua.PushBytes(_data.AsSpan(start, length));
                    return;
                }
            case PbFieldType.Message:
                {
                    var (start, length) = LengthDelimited(ref input);
                    _lua.NewTable(0, field.TypeRef!.FieldCount);
                    ReadMessageInto(field.TypeRef!, start, length, _lua.Top, fresh: true);
                    return;
                }
            case PbFieldType.Group:
                {
                    var (start, length) = Group(ref input, field.Number);
                    _lua.NewTable(0, field.TypeRef!.FieldCount);
                    ReadMessageInto(field.TypeRef!, start, length, _lua.Top, fresh: true);
                    return;
                }
        }

        int pos = input.Position;
        WireFormat.WireType wire = PbFieldTypes.WireType(field.Type);
        ulong raw;
        bool ok;
        if (wire == WireFormat.WireType.Fixed32)
        {
            ok = input.TryFixed32(_data, out uint bits);
            raw = bits;
        }
        else
        {
            ok = wire == WireFormat.WireType.Fixed64 ? input.TryFixed64(_data, out raw) : input.TryVarint(_data, out raw);
        }
        if (!ok) throw new PbException($"invalid {PbFieldTypes.ValueName(wire)} value at offset {Offset(pos)}");
        PushScalar(field, raw);
    }

    /// <summary>Pushes a scalar from its raw wire value (varint, or fixed bits), as its type reads it.</summary>
    private void PushScalar(PbField field, ulong raw)
    {
        PbInt64Mode mode = Options.Int64Mode;
        unchecked
        {
            switch (field.Type)
            {
                case PbFieldType.Double: _lua.PushNumber(BitConverter.UInt64BitsToDouble(raw)); break;
                case PbFieldType.Float: _lua.PushNumber(BitConverter.UInt32BitsToSingle((uint)raw)); break;
                case PbFieldType.Bool: _lua.PushBoolean(raw != 0); break;
                case PbFieldType.Int32: _lua.PushInteger((int)raw); break;
                case PbFieldType.UInt32: _lua.PushInteger((uint)raw); break;
                case PbFieldType.SInt32: _lua.PushInteger((int)((uint)raw >> 1) ^ -(int)((uint)raw & 1)); break;
                case PbFieldType.Fixed32: _lua.PushInteger((uint)raw); break;
                case PbFieldType.SFixed32: _lua.PushInteger((int)(uint)raw); break;
                case PbFieldType.Int64: LuaIntegers.Push(_lua, (long)raw, false, mode); break;
                case PbFieldType.UInt64: LuaIntegers.Push(_lua, (long)raw, true, mode); break;
                case PbFieldType.SInt64: LuaIntegers.Push(_lua, (long)(raw >> 1) ^ -(long)(raw & 1), false, mode); break;
                case PbFieldType.Fixed64: LuaIntegers.Push(_lua, (long)raw, true, mode); break;
                case PbFieldType.SFixed64: LuaIntegers.Push(_lua, (long)raw, false, mode); break;
                case PbFieldType.Enum: PushEnum(field.TypeRef, (long)raw); break;
                default: throw new PbException($"cannot decode a value of type {PbFieldTypes.Name(field.Type)}");
            }
        }
    }

    // An unnamed enum value is its 64-bit wire value, shown as the int64 option asks (-1 is "#18446744073709551615" as a string).
    private void PushEnum(PbType? type, long number)
    {
        string? name = Options.EnumAsName && number == unchecked((int)number) ? type?.EnumName((int)number) : null;
        if (name != null) _lua.PushText(name);
        else LuaIntegers.Push(_lua, number, unsigned: true, Options.Int64Mode);
        if (type != null && Options.DecodeHooks && type.DecodeHookRef != 0)
            PbEncoder.CallHook(_lua, type, type.DecodeHookRef, _lua.Top, "decode");
    }
}
