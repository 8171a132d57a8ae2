using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;

namespace LuaBinding.Protobuf.Codec;

/// <summary>
/// A type's field names as Lua strings, kept in a sequence in the registry (slot = field index + 1):
/// reading a field by a string already in Lua costs an array read instead of making the key string
/// again for every field of every message.
/// </summary>
internal static class PbFieldNames
{
    /// <summary>
    /// Pushes the names of <paramref name="type"/>'s fields; returns the stack index. Slot i + 1 names
    /// <paramref name="fields"/>[i], also when a hook redefines the type before the caller is done.
    /// </summary>
    public static int Push(LuaStack lua, PbType type, out PbField[] fields)
    {
        fields = type.Fields;
        if (type.NamesRef == 0 || !ReferenceEquals(type.NamesOrder, fields)) Build(lua, type, fields);
        lua.PushRef(type.NamesRef);
        return lua.Top;
    }

    // Made once per type and again when its fields change (a load that redefines it).
    private static void Build(LuaStack lua, PbType type, PbField[] fields)
    {
        type.NamesRef = PbState.Unref(lua, type.NamesRef);
        type.NamesOrder = null;
        lua.NewTable(fields.Length);
        int names = lua.Top;
        for (int i = 0; i < fields.Length; i++)
        {
            lua.PushBytes(fields[i].NameUtf8);
            lua.RawSetInteger(names, i + 1);
        }
        type.NamesRef = lua.Ref();
        type.NamesOrder = fields;
    }
}
