using System.Text;

namespace LuaBinding.Protobuf.Schema;

internal enum PbTypeKind
{
    Message,
    Enum,
    Map,
}

/// <summary>A message, map entry or enum type, created on first reference and defined by a load.</summary>
internal sealed class PbType
{
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, PbField> _byNumber = new();
    private PbField[]? _ordered;
    private readonly Dictionary<string, int> _enumByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _enumByNumber = new();
    private readonly List<KeyValuePair<string, int>> _enumValues = new();

    public PbType(string name)
    {
        Name = name;
        NameUtf8 = Encoding.UTF8.GetBytes(name);
        int dot = name.LastIndexOf('.');
        BaseName = dot < 0 ? name : name[(dot + 1)..];
    }

    /// <summary>Fully qualified name with the leading dot.</summary>
    public string Name { get; }

    public byte[] NameUtf8 { get; }

    public string BaseName { get; }

    public PbTypeKind Kind { get; set; }

    public bool IsMap => Kind == PbTypeKind.Map;

    public bool IsEnum => Kind == PbTypeKind.Enum;

    public bool IsProto3 { get; set; }

    /// <summary>Set by a load; a type only referenced so far is not defined.</summary>
    public bool Defined { get; set; }

    /// <summary>Removed by pb.clear(type): skipped on encode, nil on decode.</summary>
    public bool Dead { get; set; }

    public bool Usable => Defined && !Dead;

    /// <summary>Names of the oneofs, by index.</summary>
    public List<string> Oneofs { get; } = new();

    /// <summary>Fields in field-number order.</summary>
    public PbField[] Fields => _ordered ??= Order();

    private PbField[] Order()
    {
        PbField[] ordered = _byNumber.Values.OrderBy(f => f.Number).ToArray();
        for (int i = 0; i < ordered.Length; i++) ordered[i].Index = i;
        return ordered;
    }

    public int FieldCount => _byNumber.Count;

    public PbField? FieldByName(string name) => _byName.GetValueOrDefault(name);

    public PbField? FieldByNumber(int number) => _byNumber.GetValueOrDefault(number);

    /// <summary>Adds or replaces a field (same name or same number).</summary>
    public void AddField(PbField field)
    {
        RemoveField(field.Name);
        if (_byNumber.TryGetValue(field.Number, out PbField? sameNumber)) RemoveField(sameNumber.Name);
        _byName[field.Name] = field;
        _byNumber[field.Number] = field;
        _ordered = null;
    }

    public bool RemoveField(string name)
    {
        if (!_byName.Remove(name, out PbField? field)) return false;
        _byNumber.Remove(field.Number);
        _ordered = null;
        return true;
    }

    /// <summary>Forgets fields and values before a redefinition or a clear.</summary>
    public void Reset()
    {
        _byName.Clear();
        _byNumber.Clear();
        _ordered = null;
        _enumByName.Clear();
        _enumByNumber.Clear();
        _enumValues.Clear();
        Oneofs.Clear();
    }

    public void AddEnumValue(string name, int number)
    {
        if (!_enumByName.ContainsKey(name)) _enumValues.Add(new(name, number));
        _enumByName[name] = number;
        // With allow_alias the last name given for a number wins, as scripts written for pb expect.
        _enumByNumber[number] = name;
    }

    public bool TryGetEnumNumber(string name, out int number) => _enumByName.TryGetValue(name, out number);

    /// <summary>As <see cref="TryGetEnumNumber(string, out int)"/> for a name in UTF-8, without making a string of it (encode reads a name per enum value).</summary>
    public bool TryGetEnumNumber(ReadOnlySpan<byte> utf8, out int number)
    {
        if (utf8.Length > 256) return TryGetEnumNumber(Encoding.UTF8.GetString(utf8), out number);
        Span<char> name = stackalloc char[utf8.Length];
        int length = Encoding.UTF8.GetChars(utf8, name);
        return _enumByName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name[..length], out number);
    }

    public string? EnumName(int number) => _enumByNumber.GetValueOrDefault(number);

    /// <summary>Enum values in declaration order.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> EnumValues => _enumValues;

    /// <summary>Lua registry references owned by this type (hooks, defaults table); 0 when unset.</summary>
    public int DecodeHookRef { get; set; }

    public int EncodeHookRef { get; set; }

    public int DefaultsRef { get; set; }

    /// <summary>Registry reference of the field names as Lua strings (see PbFieldNames), and the field order it was made for.</summary>
    public int NamesRef { get; set; }

    public PbField[]? NamesOrder { get; set; }

    public string KindName => Kind switch
    {
        PbTypeKind.Map => "map",
        PbTypeKind.Enum => "enum",
        _ => "message",
    };
}
