using LuaBinding.Protobuf;

namespace LuaBinding.Annotations;

internal static partial class ModuleSignatures
{
    private const string Bytes = "string|pb.Buffer|pb.Slice";

    // The names pb.option accepts (PbOptions.Apply).
    private const string OptionAlias = """
        ---@alias pb.OptionName
        ---| "enum_as_name" # decode enums as their names (the default)
        ---| "enum_as_value" # decode enums as numbers
        ---| "int64_as_number" # 64-bit integers as Lua integers (the default)
        ---| "int64_as_string" # 64-bit integers as "#123" strings
        ---| "int64_as_hexstring" # 64-bit integers as "#0x7B" strings
        ---| "auto_default_values" # missing scalar fields of proto3 messages get their default values (the default)
        ---| "no_default_values" # decoded tables hold only the fields on the wire
        ---| "use_default_values" # every missing field gets its default value
        ---| "use_default_metatable" # missing fields read their default through a metatable
        ---| "encode_default_values" # write fields that hold their default value
        ---| "no_encode_default_values"
        ---| "decode_default_array" # missing repeated fields decode as empty tables
        ---| "no_decode_default_array"
        ---| "decode_default_message" # missing message fields decode as tables of defaults
        ---| "no_decode_default_message"
        ---| "encode_order" # accepted; fields are always written in field-number order
        ---| "no_encode_order"
        ---| "enable_hooks" # run the decode hooks of pb.hook
        ---| "disable_hooks"
        ---| "enable_enchooks" # run the encode hooks of pb.encode_hook
        ---| "disable_enchooks"

        ---A schema state: the loaded types and the options. pb.state() gives the current one.
        ---@class pb.State
        local State = {}

        ---Makes this state the current one.
        ---@return pb.State previous the state it replaces
        function State:setdefault() end

        """;

    private static LuaModuleDefinition Pb() => new("pb", "pb",
        "Protocol buffers: schemas from descriptor sets compiled by protoc, encoding and decoding between Lua tables and wire bytes.",
        PbModule.FunctionNames,
        Table(
            ("load", LuaSignature.Of("Loads a descriptor set (the bytes protoc writes with --descriptor_set_out) into the current state.",
                "data: " + Bytes, "boolean ok, integer position where reading stopped")),
            ("loadfile", LuaSignature.Of("Loads a descriptor set from a file; nil, a message and an error number when the file cannot be read.",
                "filename: string", "boolean? ok, integer|string position_or_error, integer? errno")),
            ("encode", LuaSignature.Of("Encodes a table as the message type (a full name such as \"game.Envelope\").",
                "type: string, data: table", "string bytes",
                "fun(type: string, data: table, buffer: pb.Buffer): pb.Buffer")),
            ("decode", LuaSignature.Of("Decodes bytes as the message type into a new table (or into target); no data gives the defaults.",
                "type: string, data?: " + Bytes + ", target?: table", "table message")),
            ("clear", LuaSignature.Of("Forgets every type, one type, or one field of a type.",
                "type?: string, field?: string|integer", "")),
            ("type", LuaSignature.Of("Tells whether a type is loaded: its full name, its short name and its kind; nothing when it is not.",
                "name: string", "string? name, string basename, \"message\"|\"enum\"|\"map\" kind")),
            ("types", LuaSignature.Of("Iterates over the loaded types: for name, basename, kind in pb.types() do ... end.",
                "", "fun(): string?, string, string")),
            ("field", LuaSignature.Of("Describes a field by name or number: name, number, type, default, label and its oneof; for an enum, a value's name and number.",
                "type: string, field: string|integer", "string? name, integer number, string type, string? default, \"optional\"|\"repeated\"|\"packed\" label, string? oneof, integer? oneof_index")),
            ("fields", LuaSignature.Of("Iterates over a type's fields (or an enum's values): for name, number, type in pb.fields(\"game.Login\") do ... end.",
                "type: string", "fun(): string?, integer, string")),
            ("enum", LuaSignature.Of("An enum value's number from its name, or its name from its number; nothing when unknown.",
                "type: string, value: string|integer", "string|integer|nil")),
            ("defaults", LuaSignature.Of("The default values of a type (\"*array\" and \"*map\": the metatables of decoded lists and maps); with a second argument, replaces them and returns the old ones.",
                "type: string, defaults?: table|nil", "table?")),
            ("hook", LuaSignature.Of("The function run on every decoded message of the type (with the option \"enable_hooks\"); with a second argument, replaces it and returns the old one.",
                "type: string, fn?: fun(message: table): any|nil", "function?")),
            ("encode_hook", LuaSignature.Of("The function run on every value encoded as the type (with the option \"enable_enchooks\"); with a second argument, replaces it and returns the old one.",
                "type: string, fn?: fun(value: any): any|nil", "function?")),
            ("option", LuaSignature.Of("Sets an option of the current state.",
                "name: pb.OptionName", "")),
            ("state", LuaSignature.Of("The current state; with an argument, makes that state current (nil: a new empty state at next use) and returns the old one.",
                "state?: pb.State|nil", "pb.State")),
            ("tohex", LuaSignature.Of("Hex text of bytes (\"0A 03 01\"), optionally from byte i to j.",
                "data: " + Bytes + ", i?: integer, j?: integer", "string")),
            ("fromhex", LuaSignature.Of("Bytes from hex text; anything but hex digits is skipped.",
                "text: string, i?: integer, j?: integer", "string")),
            ("result", LuaSignature.Of("The bytes as a string, optionally from byte i to j.",
                "data: " + Bytes + ", i?: integer, j?: integer", "string")),
            ("typefmt", LuaSignature.Of("A format letter's type name, or a type name's format letter (\"!\" for none), and the type's number (-1 for none).",
                "name: string", "string, integer")),
            ("pack", LuaSignature.Of("Encodes the message type from its field values given in field-number order (nil leaves a field out).",
                "type: string, ...: any", "string bytes",
                "fun(type: string, buffer: pb.Buffer, ...: any): pb.Buffer")),
            ("unpack", LuaSignature.Of("Decodes bytes as the message type into one value per field, in field-number order.",
                "type: string, data: " + Bytes, "any ...")))) { Appendix = OptionAlias };

    private static LuaModuleDefinition PbConv()
    {
        static (string, LuaSignature) Encode(string kind, string input) =>
            ("encode_" + kind, LuaSignature.Of($"The wire integer of a {kind} value.", "value: " + input, "integer"));
        static (string, LuaSignature) Decode(string kind, string output) =>
            ("decode_" + kind, LuaSignature.Of($"The {kind} value of a wire integer.", "value: integer", output));
        return new("pb.conv", "pb.conv", "Conversions between values and their wire integers: 32-bit wrapping, zigzag, float bit patterns.",
            PbConvModule.FunctionNames,
            Table(
                Encode("int32", "integer"), Decode("int32", "integer"),
                Encode("uint32", "integer"), Decode("uint32", "integer"),
                Encode("sint32", "integer"), Decode("sint32", "integer"),
                Encode("sint64", "integer"), Decode("sint64", "integer"),
                Encode("float", "number"), Decode("float", "number"),
                Encode("double", "number"), Decode("double", "number")));
    }

    private static LuaModuleDefinition PbBuffer() => new("pb.buffer", "pb.Buffer",
        "A growable byte buffer written with format strings; buffer(...) is buffer.new(...), #b its length, and b:pack(...) works on every buffer.",
        PbBufferModule.FunctionNames,
        Table(
            ("new", LuaSignature.Of("A new buffer holding the given bytes.", "...: " + Bytes, "pb.Buffer")),
            ("pack", LuaSignature.Of("Appends the values by the format (v varint, d fixed32, q fixed64, c raw bytes, s length-delimited bytes, ...); returns the buffer.",
                "self: pb.Buffer, fmt: string, ...: any", "pb.Buffer",
                "fun(fmt: string, ...: any): string")),
            ("result", LuaSignature.Of("The bytes written, optionally from byte i to j.", "self: " + Bytes + ", i?: integer, j?: integer", "string")),
            ("tohex", LuaSignature.Of("Hex text of the bytes written.", "self: " + Bytes + ", i?: integer, j?: integer", "string")),
            ("reset", LuaSignature.Of("Empties the buffer, then appends the given bytes.", "self: pb.Buffer, ...: " + Bytes, "pb.Buffer")),
            ("delete", LuaSignature.Of("Frees the buffer's memory now; it is empty afterwards.", "self: pb.Buffer", "")),
            ("len", LuaSignature.Of("The number of bytes written.", "self: " + Bytes, "integer"))))
    {
        ClassLines = ["@overload fun(...: " + Bytes + "): pb.Buffer", "@operator len: integer"],
    };

    private static LuaModuleDefinition PbSlice() => new("pb.slice", "pb.Slice",
        "A read cursor over bytes with nested views, read with format strings; slice(...) is slice.new(...), #s the bytes left, and s:unpack(...) works on every slice.",
        PbSliceModule.FunctionNames,
        Table(
            ("new", LuaSignature.Of("A slice over the bytes, optionally from byte i to j.", "data?: " + Bytes + ", i?: integer, j?: integer", "pb.Slice")),
            ("unpack", LuaSignature.Of("Reads values by the format and moves on; a plain string is read from its start.",
                "self: " + Bytes + ", fmt: string, ...: any", "any ...")),
            ("enter", LuaSignature.Of("Enters a nested view: the length-delimited bytes at the cursor, or bytes i to j of the current view.",
                "self: pb.Slice, i?: integer, j?: integer", "pb.Slice")),
            ("leave", LuaSignature.Of("Leaves n nested views (1 unless given); returns the slice and the level reached.",
                "self: pb.Slice, n?: integer", "pb.Slice, integer level")),
            ("level", LuaSignature.Of("The nesting level; with a level, that view's cursor, start and end.",
                "self: pb.Slice, level?: integer", "integer",
                "fun(self: pb.Slice, level: integer): integer?, integer, integer")),
            ("result", LuaSignature.Of("The bytes left in the current view, optionally from byte i to j.", "self: pb.Slice, i?: integer, j?: integer", "string")),
            ("reset", LuaSignature.Of("Points the slice at other bytes (none: empty).", "self: pb.Slice, data?: " + Bytes + ", i?: integer, j?: integer", "pb.Slice")),
            ("tohex", LuaSignature.Of("Hex text of the bytes left.", "self: pb.Slice, i?: integer, j?: integer", "string")),
            ("len", LuaSignature.Of("The bytes left in the current view and the cursor's position in it.", "self: pb.Slice", "integer left, integer position"))))
    {
        ClassLines = ["@overload fun(data?: " + Bytes + ", i?: integer, j?: integer): pb.Slice", "@operator len: integer"],
    };

    private static LuaModuleDefinition PbIo() => new("pb.io", "pb.io",
        "Whole-file reads and writes in the host's data folder (names are relative to it), and the standard streams.",
        PbIoModule.FunctionNames,
        Table(
            ("read", LuaSignature.Of("A file's bytes (standard input without a name); nil, a message and an error number when it cannot be read.",
                "name?: string", "string? data, string? error, integer? errno")),
            ("write", LuaSignature.Of("Writes the pieces to standard output.", "...: " + Bytes, "boolean? ok, string? error, integer? errno")),
            ("dump", LuaSignature.Of("Replaces the file with the pieces.", "name: string, ...: " + Bytes, "boolean? ok, string? error, integer? errno"))));
}
