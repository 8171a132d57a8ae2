using Google.Protobuf;

namespace LuaBinding.Protobuf.Schema;

/// <summary>Field value types; numbers match descriptor.proto's FieldDescriptorProto.Type.</summary>
internal enum PbFieldType
{
    None = 0,
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

internal static class PbFieldTypes
{
    private static readonly string[] Names =
    [
        "<unknown>", "double", "float", "int64", "uint64", "int32", "fixed64", "fixed32", "bool", "string",
        "group", "message", "bytes", "uint32", "enum", "sfixed32", "sfixed64", "sint32", "sint64",
    ];

    // Format letters of pb.buffer / pb.slice, by type.
    private const string FormatLetters = "\0FfIUiXxbtgSsuvyYjJ";

    public static string Name(PbFieldType type) => Names[(int)type];

    public static char Format(PbFieldType type) => FormatLetters[(int)type];

    public static PbFieldType FromName(string name)
    {
        for (int i = 1; i < Names.Length; i++)
            if (Names[i] == name) return (PbFieldType)i;
        return PbFieldType.None;
    }

    public static PbFieldType FromFormat(char letter)
    {
        if (letter == '\0') return PbFieldType.None;
        int i = FormatLetters.IndexOf(letter, 1);
        return i < 0 ? PbFieldType.None : (PbFieldType)i;
    }

    /// <summary>The wire type of a field type; a field of no known type (a descriptor without one) gets none of the six.</summary>
    public static WireFormat.WireType WireType(PbFieldType type) => type switch
    {
        PbFieldType.None => (WireFormat.WireType)6,
        PbFieldType.Double or PbFieldType.Fixed64 or PbFieldType.SFixed64 => WireFormat.WireType.Fixed64,
        PbFieldType.Float or PbFieldType.Fixed32 or PbFieldType.SFixed32 => WireFormat.WireType.Fixed32,
        PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message => WireFormat.WireType.LengthDelimited,
        PbFieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public static bool IsPackable(PbFieldType type) =>
        type is not (PbFieldType.String or PbFieldType.Bytes or PbFieldType.Message or PbFieldType.Group or PbFieldType.None);

    public static bool Is64Bit(PbFieldType type) =>
        type is PbFieldType.Int64 or PbFieldType.UInt64 or PbFieldType.SInt64 or PbFieldType.Fixed64 or PbFieldType.SFixed64;

    public static bool IsUnsigned(PbFieldType type) =>
        type is PbFieldType.UInt64 or PbFieldType.Fixed64 or PbFieldType.UInt32 or PbFieldType.Fixed32;

    public static string WireName(WireFormat.WireType wire) => wire switch
    {
        WireFormat.WireType.Varint => "varint",
        WireFormat.WireType.Fixed64 => "64bit",
        WireFormat.WireType.LengthDelimited => "bytes",
        WireFormat.WireType.StartGroup => "gstart",
        WireFormat.WireType.EndGroup => "gend",
        WireFormat.WireType.Fixed32 => "32bit",
        _ => "<unknown>",
    };

    /// <summary>The name a value of a wire type goes by in "invalid ... value" errors: varint, fixed32, fixed64, bytes.</summary>
    public static string ValueName(WireFormat.WireType wire) => wire switch
    {
        WireFormat.WireType.Fixed32 => "fixed32",
        WireFormat.WireType.Fixed64 => "fixed64",
        _ => WireName(wire),
    };

    /// <summary>Format letter of a wire type name ("varint" → 'v'), or '\0'.</summary>
    public static char WireFormatLetter(string name) => name switch
    {
        "varint" => 'v',
        "64bit" => 'q',
        "bytes" => 's',
        "32bit" => 'd',
        _ => '\0',
    };
}
