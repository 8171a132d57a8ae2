using LuaBinding.Protobuf.Codec;
using LuaBinding.Protobuf.Lib;
using LuaBinding.Protobuf.Schema;

namespace LuaBinding.Protobuf;

public static partial class PbModule
{
    private static int Option(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        string name = HostEntry.CheckText(lua, 1, "option");
        if (!StateOf(lua).Options.Apply(name)) throw PbException.Argument(1, "option", $"invalid option '{name}'");
        return 0;
    });

    private static int State(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        int top = lua.Top;
        if (top >= 1 && !lua.IsNoneOrNil(1) && PbStateRegistry.FromUserData(lua, 1) == null)
            throw PbException.Argument(1, "state", $"pb.State expected, got {LuaTypeName.ForArgument(lua.Handle, 1)}");
        PbStateRegistry.PushCurrent(lua);
        if (top == 0) return 1;
        if (lua.IsNoneOrNil(1)) lua.PushNil();
        else lua.PushCopy(1);
        PbStateRegistry.SetCurrentFromTop(lua);
        return 1;
    });

    private static int ToHex(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        ReadOnlySpan<byte> bytes = PbUserTypes.CheckBytes(lua, 1, "tohex");
        var (start, end) = HostEntry.Range(lua, 2, "tohex", bytes.Length);
        lua.PushText(Hex(bytes[start..end]));
        return 1;
    });

    /// <summary>"0A 03 01": upper-case hex bytes separated by blanks.</summary>
    internal static string Hex(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "";
        var chars = new char[bytes.Length * 3 - 1];
        const string digits = "0123456789ABCDEF";
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0) chars[i * 3 - 1] = ' ';
            chars[i * 3] = digits[bytes[i] >> 4];
            chars[i * 3 + 1] = digits[bytes[i] & 0xF];
        }
        return new string(chars);
    }

    private static int FromHex(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        ReadOnlySpan<byte> text = PbUserTypes.CheckBytes(lua, 1, "fromhex");
        var (start, end) = HostEntry.Range(lua, 2, "fromhex", text.Length);
        var bytes = new List<byte>(text.Length / 2);
        int high = -1;
        foreach (byte c in text[start..end])
        {
            int d = LuaIntegers.HexDigit(c);
            if (d < 0) continue;
            if (high < 0)
            {
                high = d;
                continue;
            }
            bytes.Add((byte)(high << 4 | d));
            high = -1;
        }
        lua.PushBytes(bytes.ToArray());
        return 1;
    });

    private static int Result(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        ReadOnlySpan<byte> bytes = PbUserTypes.CheckBytes(lua, 1, "result");
        var (start, end) = HostEntry.Range(lua, 2, "result", bytes.Length);
        lua.PushBytes(bytes[start..end]);
        return 1;
    });

    private static int TypeFormat(IntPtr l) => HostEntry.Run(l, static lua =>
    {
        string name = HostEntry.CheckText(lua, 1, "typefmt");
        var (text, id) = TypeFormatOf(StateOf(lua).Schema, name);
        lua.PushText(text);
        lua.PushInteger(id);
        return 2;
    });

    /// <summary>
    /// A format letter gives its type name ('!' for none), a loaded message "message", a type name its
    /// format letter ("message" has none: '!'), a wire type
    /// name its wire letter; the second value is the type's number (-1: none).
    /// </summary>
    internal static (string Text, int Id) TypeFormatOf(PbSchema schema, string name)
    {
        if (name.Length == 1)
        {
            PbFieldType type = PbFieldTypes.FromFormat(name[0]);
            return type == PbFieldType.None ? ("!", -1) : (PbFieldTypes.Name(type), (int)type);
        }
        if (schema.Find(name) is { IsEnum: false }) return ("message", (int)PbFieldType.Message);
        PbFieldType named = PbFieldTypes.FromName(name);
        if (named == PbFieldType.Message) return ("!", (int)named);
        if (named != PbFieldType.None) return (PbFieldTypes.Format(named).ToString(), (int)named);
        char wire = PbFieldTypes.WireFormatLetter(name);
        return wire == '\0' ? ("!", -1) : (wire.ToString(), -1);
    }
}
