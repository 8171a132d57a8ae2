using KeraLua;
using LuaBinding.Files;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;

namespace LuaBinding.Protobuf;

public static partial class PbModule
{
    private static int Load(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        byte[] data = PbUserTypes.CheckBytes(lua, 1, "load").ToArray();
        return PushLoadResult(lua, data);
    });

    // loadfile(name): the same files as pb.io.read, so a name outside the data folder, a pipe or a file past
    // the size ceiling is never opened; every failure is nil, "name: reason", errno, as before.
    private static int LoadFile(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        string name = HostEntry.CheckText(lua, 1, "loadfile");
        PbFileAccess files = PbIoModule.AccessOf(lua);
        string? path = files.Resolve(name, ScriptFileUse.Read, out string reason);
        if (path == null) return PbIoModule.Refused(lua, name, reason);
        byte[] data;
        try
        {
            data = files.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PbIoModule.Failure(lua, name, e);
        }
        return PushLoadResult(lua, data);
    });

    private static int PushLoadResult(LuaStack lua, byte[] data)
    {
        bool ok = PbSchemaLoader.Load(StateOf(lua).Schema, data, out int position);
        lua.PushBoolean(ok);
        lua.PushInteger(position);
        return 2;
    }

    private static int Clear(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbState state = StateOf(lua);
        if (lua.IsNoneOrNil(1))
        {
            state.ClearSchema(lua);
            return 0;
        }
        string name = HostEntry.CheckText(lua, 1, "clear");
        PbType? type = state.Schema.Find(name);
        if (type == null) return 0;
        if (lua.IsNoneOrNil(2))
        {
            type.Dead = true;
            PbState.ReleaseRefs(lua, type);
            state.Schema.Invalidate();
            return 0;
        }
        PbField? field = lua.Type(2) == LuaType.Number && lua.TryInteger(2, out long number)
            ? type.FieldByNumber((int)number)
            : type.FieldByName(HostEntry.CheckText(lua, 2, "clear"));
        if (field != null)
        {
            type.RemoveField(field.Name);
            PbState.Unref(lua, type.DefaultsRef);
            type.DefaultsRef = 0;
        }
        return 0;
    });

    private static int TypeInfo(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbType? type = StateOf(lua).Schema.Find(HostEntry.CheckText(lua, 1, "type"));
        return type == null ? 0 : PushTypeInfo(lua, type);
    });

    private static int PushTypeInfo(LuaStack lua, PbType type)
    {
        lua.PushBytes(type.NameUtf8);
        lua.PushText(type.BaseName);
        lua.PushText(type.KindName);
        return 3;
    }

    private static int Types(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        lua.RawGetField(LuaStack.RegistryIndex, "pb.types.iterator"u8);
        lua.PushNil();
        lua.PushNil();
        return 3;
    });

    private static int TypesNext(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbSchema schema = StateOf(lua).Schema;
        int index = schema.IndexAfter(lua.ToText(2));
        PbType[] ordered = schema.Ordered;
        return index < ordered.Length ? PushTypeInfo(lua, ordered[index]) : 0;
    });

    private static int FieldInfo(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbType? type = StateOf(lua).Schema.Find(HostEntry.CheckText(lua, 1, "field"));
        if (type == null) return 0;
        if (type.IsEnum) return PushEnumEntry(lua, type, 2, "field");
        PbField? field = lua.Type(2) == LuaType.Number && lua.TryInteger(2, out long number)
            ? type.FieldByNumber((int)number)
            : type.FieldByName(HostEntry.CheckText(lua, 2, "field"));
        return field == null ? 0 : PushFieldInfo(lua, field);
    });

    private static int PushFieldInfo(LuaStack lua, PbField field)
    {
        lua.PushBytes(field.NameUtf8);
        lua.PushInteger(field.Number);
        lua.PushText(field.TypeName);
        if (field.DefaultValue != null) lua.PushText(field.DefaultValue);
        else lua.PushNil();
        lua.PushText(field.Repeated ? field.Packed ? "packed" : "repeated" : "optional");
        if (!field.InOneof) return 5;
        lua.PushText(field.OneofName!);
        lua.PushInteger(field.OneofIndex);
        return 7;
    }

    private static int Fields(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbType type = CheckType(lua, StateOf(lua), 1, "fields");
        lua.RawGetField(LuaStack.RegistryIndex, "pb.fields.iterator"u8);
        lua.PushBytes(type.NameUtf8);
        lua.PushNil();
        return 3;
    });

    private static int FieldsNext(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbType? type = StateOf(lua).Schema.Find(HostEntry.CheckText(lua, 1, "fields"));
        if (type == null) return 0;
        if (type.IsEnum) return NextEnumValue(lua, type);
        PbField[] fields = type.Fields;
        int next = 0;
        if (lua.ToText(2) is { } previous)
        {
            next = Array.FindIndex(fields, f => f.Name == previous) + 1;
            if (next == 0) return 0;
        }
        return next < fields.Length ? PushFieldInfo(lua, fields[next]) : 0;
    });

    // An enum's "fields" are its values: name and number, in declaration order.
    private static int PushEnumEntry(LuaStack lua, PbType type, int key, string function)
    {
        string name;
        int number;
        if (lua.Type(key) == LuaType.Number)
        {
            if (!lua.TryInteger(key, out long n) || type.EnumName((int)n) is not { } known) return 0;
            (name, number) = (known, (int)n);
        }
        else
        {
            name = HostEntry.CheckText(lua, key, function);
            if (!type.TryGetEnumNumber(name, out number)) return 0;
        }
        lua.PushText(name);
        lua.PushInteger(number);
        return 2;
    }

    private static int NextEnumValue(LuaStack lua, PbType type)
    {
        IReadOnlyList<KeyValuePair<string, int>> values = type.EnumValues;
        int next = 0;
        if (lua.ToText(2) is { } previous)
        {
            while (next < values.Count && values[next].Key != previous) next++;
            if (next++ == values.Count) return 0;
        }
        if (next >= values.Count) return 0;
        lua.PushText(values[next].Key);
        lua.PushInteger(values[next].Value);
        return 2;
    }

    private static int EnumValue(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        PbType? type = StateOf(lua).Schema.Find(HostEntry.CheckText(lua, 1, "enum"));
        if (type is not { IsEnum: true }) return 0;
        if (lua.Type(2) == LuaType.Number)
        {
            if (!lua.TryInteger(2, out long n) || type.EnumName((int)n) is not { } name) return 0;
            lua.PushText(name);
            return 1;
        }
        if (!type.TryGetEnumNumber(HostEntry.CheckText(lua, 2, "enum"), out int number)) return 0;
        lua.PushInteger(number);
        return 1;
    });
}
