namespace LuaBinding.Protobuf.Schema;

/// <summary>All types loaded into one schema state, by fully qualified name.</summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private PbType[]? _ordered;
    private Dictionary<string, int>? _orderIndex;

    // The name last looked up in UTF-8 and what it found: scripts encode and decode the same few types
    // over and over, and a byte compare is cheaper than decoding and hashing the name each call.
    private const int CachedNameLength = 64;
    private readonly byte[] _lastName = new byte[CachedNameLength];
    private int _lastNameLength = -1;
    private PbType? _lastFound;

    /// <summary>The type of that name, created undefined when it is not known yet.</summary>
    public PbType GetOrCreate(string fullName)
    {
        if (!_types.TryGetValue(fullName, out PbType? type))
        {
            type = new PbType(fullName);
            _types.Add(fullName, type);
            // A new name may be found where an older one was before (a name without its leading dot).
            _lastNameLength = -1;
            _ordered = null;
            _orderIndex = null;
        }
        return type;
    }

    /// <summary>A defined, live type; the leading dot of <paramref name="name"/> may be left out.</summary>
    public PbType? Find(string name)
    {
        PbType? type = FindAny(name);
        return type is { Usable: true } ? type : null;
    }

    /// <summary>As <see cref="Find(string)"/> for a name in UTF-8, without making a string of it (encode and decode look up a type every call).</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty) return null;
        if (utf8.Length == _lastNameLength && utf8.SequenceEqual(_lastName.AsSpan(0, _lastNameLength)))
            return _lastFound!.Usable ? _lastFound : null;
        if (utf8.Length > 256) return Find(System.Text.Encoding.UTF8.GetString(utf8));
        Span<char> dotted = stackalloc char[utf8.Length + 1];
        dotted[0] = '.';
        int length = System.Text.Encoding.UTF8.GetChars(utf8, dotted[1..]);
        ReadOnlySpan<char> name = dotted.Slice(1, length);
        var lookup = _types.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!lookup.TryGetValue(name, out PbType? type) && (name[0] == '.' || !lookup.TryGetValue(dotted[..(length + 1)], out type)))
            return null;
        if (utf8.Length <= CachedNameLength)
        {
            utf8.CopyTo(_lastName);
            _lastNameLength = utf8.Length;
            _lastFound = type;
        }
        return type.Usable ? type : null;
    }

    /// <summary>A known type whether live or not.</summary>
    public PbType? FindAny(string name)
    {
        if (name.Length == 0) return null;
        if (_types.TryGetValue(name, out PbType? type)) return type;
        return name[0] != '.' && _types.TryGetValue("." + name, out type) ? type : null;
    }

    /// <summary>Live types in name order, for pb.types.</summary>
    public PbType[] Ordered
    {
        get
        {
            if (_ordered == null)
            {
                _ordered = _types.Values.Where(t => t.Usable).OrderBy(t => t.Name, StringComparer.Ordinal).ToArray();
                _orderIndex = new Dictionary<string, int>(StringComparer.Ordinal);
                for (int i = 0; i < _ordered.Length; i++) _orderIndex[_ordered[i].Name] = i;
            }
            return _ordered;
        }
    }

    /// <summary>Index of the live type after <paramref name="name"/> in <see cref="Ordered"/>.</summary>
    public int IndexAfter(string? name)
    {
        PbType[] ordered = Ordered;
        if (name == null) return 0;
        return _orderIndex!.TryGetValue(name, out int i) ? i + 1 : ordered.Length;
    }

    /// <summary>Drops the cached iteration order after a change of liveness.</summary>
    public void Invalidate()
    {
        _ordered = null;
        _orderIndex = null;
    }

    public IEnumerable<PbType> All => _types.Values;

    public void Clear()
    {
        _types.Clear();
        _lastNameLength = -1;
        _lastFound = null;
        Invalidate();
    }
}
