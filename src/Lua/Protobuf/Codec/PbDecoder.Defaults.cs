using KeraLua;
using LuaBinding.Protobuf.Schema;

namespace LuaBinding.Protobuf.Codec;

internal sealed partial class PbDecoder
{
    // Types whose default sub-message is being built, so a recursive type stops.
    private readonly HashSet<PbType> _defaulting = new();

    /// <summary>Pushes the table a decode of empty data gives (defaults and hook applied).</summary>
    public void PushEmptyMessage(PbType type)
    {
        bool bare = _bareTop;
        _bareTop = false;
        try
        {
            PushEmptyMessageOf(type);
        }
        finally
        {
            _bareTop = bare;
        }
    }

    private void PushEmptyMessageOf(PbType type)
    {
        _lua.NewTable(0, type.FieldCount);
        ReadMessageInto(type, 0, 0, _lua.Top, fresh: true);
    }

    /// <summary>Pushes the decoded table of no data, for pb.decode(type) without data.</summary>
    public void DecodeEmpty(PbType type, int table)
    {
        _bareTop = false;
        _base = 0;
        if (table == 0) _lua.NewTable(0, type.FieldCount);
        else _lua.PushCopy(table);
        ReadMessageInto(type, 0, 0, _lua.Top, fresh: table == 0);
    }

    /// <summary>Fills defaults for absent fields; <paramref name="known"/> marks fields (by Index) known to be set.</summary>
    private void ApplyDefaults(PbType type, int table, ulong known)
    {
        PbDefaultMode mode = Options.DefaultMode;
        // Every field read: nothing to fill (the other modes still set a metatable or read the defaults table).
        int count = type.Fields.Length;
        if (mode == PbDefaultMode.Auto && count <= 64 && known == (count == 64 ? ulong.MaxValue : (1UL << count) - 1)) return;
        bool arrays = Options.DecodeDefaultArray || (type.IsProto3 && mode is PbDefaultMode.Auto or PbDefaultMode.UseValues or PbDefaultMode.UseMetatable);
        bool messages = Options.DecodeDefaultMessage;
        int defaults = 0;
        if (mode is PbDefaultMode.UseValues or PbDefaultMode.UseMetatable)
        {
            PbDefaults.Push(_lua, _state, type);
            defaults = _lua.Top;
            if (mode == PbDefaultMode.UseMetatable)
            {
                _lua.PushCopy(defaults);
                _lua.SetMetaTable(table);
            }
        }

        foreach (PbField field in type.Fields)
        {
            if (field.InOneof || field.Type == PbFieldType.Group || field.TypeRef is { Usable: false }) continue;
            bool container = field.Repeated;
            bool message = !container && field.Type == PbFieldType.Message;
            bool scalar = !container && !message;
            if (container && !arrays) continue;
            if (message && (!messages || _defaulting.Contains(field.TypeRef!))) continue;
            if (scalar && !(mode == PbDefaultMode.UseValues || (mode == PbDefaultMode.Auto && type.IsProto3))) continue;

            if (field.Index < 64 && (known & 1UL << field.Index) != 0) continue;
            if (_lua.RawGetField(table, field.NameUtf8) != LuaType.Nil)
            {
                _lua.Pop();
                continue;
            }
            _lua.Pop();

            if (container)
            {
                PushNewContainer(field.IsMap);
            }
            else if (message)
            {
                _defaulting.Add(field.TypeRef!);
                try
                {
                    PushEmptyMessage(field.TypeRef!);
                }
                finally
                {
                    _defaulting.Remove(field.TypeRef!);
                }
            }
            else if (mode == PbDefaultMode.UseValues)
            {
                if (_lua.RawGetField(defaults, field.NameUtf8) == LuaType.Nil)
                {
                    _lua.Pop();
                    continue;
                }
            }
            else
            {
                PushZero(field);
            }
            _lua.RawSetField(table, field.NameUtf8);
        }
        if (defaults != 0) _lua.SetTop(defaults - 1);
    }

    /// <summary>Pushes the proto3 zero of a scalar field: 0, 0.0, false, "" or the enum's value 0.</summary>
    private void PushZero(PbField field) => PbDefaults.PushZero(_lua, Options, field);
}
