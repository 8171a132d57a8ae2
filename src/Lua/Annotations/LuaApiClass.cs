namespace LuaBinding.Annotations;

/// <summary>What a member of an exported class is to a script.</summary>
public enum LuaApiMemberKind
{
    /// <summary><c>Class.New(...)</c>.</summary>
    Constructor,
    /// <summary>A field or property read (and perhaps set) as <c>obj.Name</c>.</summary>
    Field,
    /// <summary>A function called as <c>obj:Name(...)</c> or <c>Class.Name(...)</c>.</summary>
    Method,
    /// <summary>An event, reached through <c>add_Name</c> and <c>remove_Name</c>.</summary>
    Event,
    /// <summary><c>obj[key]</c>.</summary>
    Indexer,
    /// <summary>A number of an enum's table.</summary>
    Constant,
}

/// <summary>
/// One member as the API reference shows it: its Lua forms (every call form of a method group) and the
/// doc comment ids to take its description from, first the member's own, then what it overrides or implements.
/// </summary>
/// <param name="Assembly">The name of the assembly that declares the member: its doc file holds the comments.</param>
/// <param name="InheritedFrom">The Lua name of the exported base class that declares the member, or null.</param>
public sealed record LuaApiMember(string Name, LuaApiMemberKind Kind, string[] Signatures, string[] DocIds, string Assembly, string? InheritedFrom);

/// <summary>An exported class as the API reference shows it, made by the binding's generator from the export model.</summary>
/// <param name="Name">Its Lua name (the global, or the identifier of a list or dictionary class).</param>
/// <param name="TypeName">The C# type's full name.</param>
/// <param name="Base">The Lua name of the nearest exported base class, or null.</param>
/// <param name="Global">Whether a global of that name holds the class (lists and dictionaries have none).</param>
public sealed record LuaApiClass(string Name, string TypeName, Type Type, string? Base, bool Global, string DocId, IReadOnlyList<LuaApiMember> Members)
{
    /// <summary>Whether the class is an enum: a table of numbers.</summary>
    public bool IsEnum => Type.IsEnum;
}
