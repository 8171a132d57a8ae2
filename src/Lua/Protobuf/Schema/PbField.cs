using System.Text;

namespace LuaBinding.Protobuf.Schema;

/// <summary>One field of a message type (extensions included).</summary>
internal sealed class PbField
{
    public PbField(string name, int number, PbFieldType type)
    {
        Name = name;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        // Pinned and NUL-terminated: Lua caches C keys by address, so setting a field by this name is one cheap call.
        NameZ = GC.AllocateArray<byte>(NameUtf8.Length + 1, pinned: true);
        NameUtf8.CopyTo(NameZ, 0);
        Number = number;
        Type = type;
    }

    public string Name { get; }

    /// <summary>The name as pushed to Lua (table key).</summary>
    public byte[] NameUtf8 { get; }

    /// <summary><see cref="NameUtf8"/> with a closing NUL, in pinned memory.</summary>
    public byte[] NameZ { get; }

    public int Number { get; }

    public PbFieldType Type { get; }

    /// <summary>Message or enum type of the field; null for scalars.</summary>
    public PbType? TypeRef { get; set; }

    public bool Repeated { get; set; }

    public bool Packed { get; set; }

    /// <summary>The proto2 default as written in the descriptor, or null.</summary>
    public string? DefaultValue { get; set; }

    public string? OneofName { get; set; }

    /// <summary>0-based oneof index, -1 when the field is in no oneof.</summary>
    public int OneofIndex { get; set; } = -1;

    /// <summary>A proto3 "optional" field: tracked presence, reported as no oneof.</summary>
    public bool Proto3Optional { get; set; }

    /// <summary>Position in its type's <see cref="PbType.Fields"/>, set when that order is built.</summary>
    public int Index { get; set; }

    public bool InOneof => OneofIndex >= 0;

    public bool IsMap => Repeated && TypeRef is { IsMap: true };

    /// <summary>Type name as pb.field reports it: ".pkg.Msg" for messages and enums, else the scalar name.</summary>
    public string TypeName => TypeRef?.Name ?? PbFieldTypes.Name(Type);
}
