using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace LuaBinding.Protobuf.Schema;

/// <summary>Reads serialized FileDescriptorSets into a <see cref="PbSchema"/>.</summary>
internal static class PbSchemaLoader
{
    /// <summary>
    /// Parses every file of the set first and changes the schema only when all parse, so a bad
    /// set leaves the schema as it was. <paramref name="position"/> is the 1-based offset reached.
    /// </summary>
    public static bool Load(PbSchema schema, byte[] data, out int position)
    {
        var files = new List<FileDescriptorProto>();
        var input = new CodedInputStream(data);
        int entryStart = 0;
        try
        {
            while (true)
            {
                entryStart = (int)input.Position;
                uint tag = input.ReadTag();
                if (tag == 0) break;
                if (WireFormat.GetTagFieldNumber(tag) == FileDescriptorSet.FileFieldNumber
                    && WireFormat.GetTagWireType(tag) == WireFormat.WireType.LengthDelimited)
                {
                    ByteString bytes = input.ReadBytes();
                    files.Add(FileDescriptorProto.Parser.ParseFrom(bytes));
                }
                else
                {
                    input.SkipLastField();
                }
            }
        }
        catch (InvalidProtocolBufferException)
        {
            int bad = DescriptorWireCheck.FirstBadOffset(data);
            position = (bad >= 0 ? bad : entryStart) + 1;
            return false;
        }

        // A field without a name could be neither encoded nor decoded by name: the set is refused.
        if (files.Any(HasNamelessField))
        {
            position = data.Length + 1;
            return false;
        }

        foreach (FileDescriptorProto file in files) AddFile(schema, file);
        schema.Invalidate();
        position = data.Length + 1;
        return true;
    }

    private static bool HasNamelessField(FileDescriptorProto file) =>
        file.Extension.Any(f => !f.HasName) || file.MessageType.Any(HasNamelessField);

    private static bool HasNamelessField(DescriptorProto message) =>
        message.Field.Any(f => !f.HasName) || message.Extension.Any(f => !f.HasName) || message.NestedType.Any(HasNamelessField);

    private static void AddFile(PbSchema schema, FileDescriptorProto file)
    {
        string scope = file.Package.Length == 0 ? "" : "." + file.Package;
        bool proto3 = file.Syntax == "proto3";
        foreach (DescriptorProto message in file.MessageType) AddMessage(schema, scope, message, proto3);
        foreach (EnumDescriptorProto e in file.EnumType) AddEnum(schema, scope, e);
        foreach (FieldDescriptorProto ext in file.Extension) AddExtension(schema, ext, proto3);
    }

    private static void AddMessage(PbSchema schema, string scope, DescriptorProto message, bool proto3)
    {
        string name = scope + "." + message.Name;
        PbType type = Define(schema, name);
        type.Kind = message.Options is { MapEntry: true } ? PbTypeKind.Map : PbTypeKind.Message;
        type.IsProto3 = proto3;
        foreach (OneofDescriptorProto oneof in message.OneofDecl) type.Oneofs.Add(oneof.Name);

        foreach (FieldDescriptorProto f in message.Field)
        {
            PbField field = MakeField(schema, f, proto3);
            if (f.HasOneofIndex && f.OneofIndex < message.OneofDecl.Count)
            {
                field.OneofIndex = f.OneofIndex;
                field.OneofName = message.OneofDecl[f.OneofIndex].Name;
                field.Proto3Optional = f.Proto3Optional;
            }
            type.AddField(field);
        }

        foreach (DescriptorProto nested in message.NestedType) AddMessage(schema, name, nested, proto3);
        foreach (EnumDescriptorProto e in message.EnumType) AddEnum(schema, name, e);
        foreach (FieldDescriptorProto ext in message.Extension) AddExtension(schema, ext, proto3);
    }

    private static void AddEnum(PbSchema schema, string scope, EnumDescriptorProto e)
    {
        PbType type = Define(schema, scope + "." + e.Name);
        type.Kind = PbTypeKind.Enum;
        foreach (EnumValueDescriptorProto value in e.Value) type.AddEnumValue(value.Name, value.Number);
    }

    private static void AddExtension(PbSchema schema, FieldDescriptorProto f, bool proto3)
    {
        if (f.Extendee.Length == 0) return;
        schema.GetOrCreate(f.Extendee).AddField(MakeField(schema, f, proto3));
    }

    private static PbType Define(PbSchema schema, string name)
    {
        PbType type = schema.GetOrCreate(name);
        if (type.Defined || type.Dead) type.Reset();
        type.Defined = true;
        type.Dead = false;
        return type;
    }

    private static PbField MakeField(PbSchema schema, FieldDescriptorProto f, bool proto3)
    {
        // No type in the descriptor is no type at all (the field's reads and writes say so), not its default, double.
        var type = f.HasType ? (PbFieldType)(int)f.Type : PbFieldType.None;
        var field = new PbField(f.Name, f.Number, type)
        {
            Repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated,
            DefaultValue = f.HasDefaultValue ? f.DefaultValue : null,
        };
        if (f.TypeName.Length != 0 && type is PbFieldType.Message or PbFieldType.Enum or PbFieldType.Group)
            field.TypeRef = schema.GetOrCreate(f.TypeName);
        bool packable = field.Repeated && PbFieldTypes.IsPackable(type);
        // An explicit [packed = false] is honoured in proto3 too, as protoc's own runtimes do.
        field.Packed = packable && (f.Options is { HasPacked: true } ? f.Options.Packed : proto3);
        return field;
    }
}
