using Google.Protobuf;
using KeraLua;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;
using LuaBinding.Protobuf.Wire;

namespace LuaBinding.Protobuf.Codec;

/// <summary>
/// Writes a Lua table as a message of a loaded type into one writer: a nested message, packed field
/// or map entry is written in place and its length filled in after it, so nothing is copied or
/// allocated per field. Field values are read by name through the type's table of names
/// (<see cref="PbFieldNames"/>), so no key string is made per field.
/// </summary>
internal sealed partial class PbEncoder
{
    public const int MaxDepth = 100;

    // A message level holds at most 8 stack slots (its names, a value, a map's key and value, a hook's call).
    private const int SlotsPerLevel = 8;

    private readonly PbWriter _writer = new(4096);
    private LuaStack _lua;
    private PbState _state = null!;
    private int _depth;

    // The function whose call is being served, named in argument errors ("encode", "pack").
    private string _function = "encode";

    public PbEncoder Bind(LuaStack lua, PbState state)
    {
        _lua = lua;
        _state = state;
        _depth = 0;
        return this;
    }

    public PbEncoder Unbind()
    {
        _writer.Settle();
        _state = null!;
        _lua = default;
        return this;
    }

    private PbOptions Options => _state.Options;

    /// <summary>Encodes the value at <paramref name="index"/> as <paramref name="type"/>; the bytes stay valid until the next encode.</summary>
    /// <param name="function">The function named in argument errors; "pack" also leaves out the outer message's hook (its values are no table of the script's).</param>
    public ReadOnlyMemory<byte> Encode(PbType type, int index, string function = "encode")
    {
        _function = function;
        index = _lua.Abs(index);
        if (function != "pack") ApplyHook(type, index);
        if (_lua.Type(index) != LuaType.Table)
            throw PbException.Argument(2, function, $"table expected, got {LuaTypeName.ForArgument(_lua.Handle, index)}");
        _writer.Reset();
        _writer.Attach(_lua.Handle);
        EnterLevel();
        try
        {
            WriteMessage(_writer, type, index);
            return _writer.Written;
        }
        finally
        {
            _depth--;
        }
    }

    // A value of the wrong type for its field: an error of the message argument, as Lua reports bad arguments.
    private PbException ValueError(string reason) => PbException.Argument(2, _function, reason);

    // One more message level; stack room is asked for once every four levels.
    private void EnterLevel()
    {
        if (_depth >= MaxDepth) throw new PbException($"message nesting deeper than {MaxDepth} levels");
        if ((_depth & 3) == 0 && !_lua.CheckStack(4 * SlotsPerLevel + 4)) throw new PbException("Lua stack overflow while encoding");
        _depth++;
    }

    private void WriteMessage(PbWriter writer, PbType type, int table)
    {
        int names = PbFieldNames.Push(_lua, type, out PbField[] fields);
        for (int i = 0; i < fields.Length; i++)
        {
            PbField field = fields[i];
            if (field.TypeRef is { Dead: true }) continue;
            _lua.RawGetInteger(names, i + 1);
            if (_lua.RawGet(table) == LuaType.Nil)
            {
                _lua.Pop();
                continue;
            }
            int value = names + 1;
            WriteField(writer, type, field, value);
            _lua.SetTop(names);
        }
        _lua.SetTop(names - 1);
    }

    private void WriteField(PbWriter writer, PbType owner, PbField field, int value)
    {
        if (field.IsMap)
        {
            WriteMap(writer, field, value);
        }
        else if (field.Repeated)
        {
            CheckTable(field, value);
            if (field.Packed) WritePacked(writer, field, value);
            else WriteUnpacked(writer, field, value);
        }
        else
        {
            bool skipZero = owner.IsProto3 && !field.InOneof && !Options.EncodeDefaultValues;
            WriteValue(writer, field, value, withTag: true, skipZero);
        }
    }

    private void WritePacked(PbWriter writer, PbField field, int array)
    {
        // An empty array is written as an empty field, so it decodes back as an empty table.
        writer.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
        int start = writer.BeginLength();
        for (long i = 1; ; i++)
        {
            if (_lua.RawGetInteger(array, i) == LuaType.Nil)
            {
                _lua.Pop();
                break;
            }
            WriteValue(writer, field, _lua.Top, withTag: false, skipZero: false);
            _lua.Pop();
        }
        writer.EndLength(start);
    }

    private void WriteUnpacked(PbWriter writer, PbField field, int array)
    {
        for (long i = 1; ; i++)
        {
            if (_lua.RawGetInteger(array, i) == LuaType.Nil)
            {
                _lua.Pop();
                return;
            }
            WriteValue(writer, field, _lua.Top, withTag: true, skipZero: false);
            _lua.Pop();
        }
    }

    private void WriteMap(PbWriter writer, PbField field, int map)
    {
        CheckTable(field, map);
        PbType entry = field.TypeRef!;
        PbField? keyField = entry.FieldByNumber(1);
        PbField? valueField = entry.FieldByNumber(2);
        bool skipZero = !Options.EncodeDefaultValues;
        _lua.PushNil();
        while (_lua.Next(map))
        {
            int value = _lua.Top;
            writer.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            int start = writer.BeginLength();
            if (keyField != null) WriteValue(writer, keyField, value - 1, withTag: true, skipZero);
            if (valueField != null) WriteValue(writer, valueField, value, withTag: true, skipZero);
            writer.EndLength(start);
            _lua.SetTop(value - 1);
        }
    }

    private void CheckTable(PbField field, int index)
    {
        if (_lua.Type(index) != LuaType.Table)
            throw ValueError($"table expected at field '{field.Name}', got {LuaTypeName.ForArgument(_lua.Handle, index)}");
    }

    /// <summary>Runs the encode hook of <paramref name="type"/> on the value at <paramref name="index"/>; a non-nil result replaces it.</summary>
    private void ApplyHook(PbType type, int index)
    {
        if (!Options.EncodeHooks || type.EncodeHookRef == 0) return;
        CallHook(_lua, type, type.EncodeHookRef, index, "encode");
    }

    /// <summary>Calls hook(value, typeName) protected; replaces the value at <paramref name="index"/> by a non-nil result.</summary>
    public static void CallHook(LuaStack lua, PbType type, int hookRef, int index, string operation)
    {
        if (!lua.CheckStack(4)) throw new PbException("Lua stack overflow while calling a hook");
        lua.PushRef(hookRef);
        lua.PushCopy(index);
        lua.PushBytes(type.NameUtf8);
        if (!lua.PCall(2, 1))
        {
            string reason = lua.ToText(-1) ?? $"(a {LuaTypeName.ForArgument(lua.Handle, -1)} error value)";
            lua.Pop();
            throw new PbException($"Failed to run the {operation} hook of '{type.Name}': {reason}");
        }
        if (lua.IsNoneOrNil(-1)) lua.Pop();
        else lua.Replace(index);
    }
}
