namespace LuaBinding.Annotations;

/// <summary>
/// One module as <c>require</c> returns it: its name, the class the editor gives its table, the names of the
/// functions the opener puts in the table (read from the module's own function list) and their signatures.
/// </summary>
internal sealed record LuaModuleDefinition(
    string Module,
    string ClassName,
    string Summary,
    IEnumerable<string> Functions,
    IReadOnlyDictionary<string, LuaSignature> Signatures)
{
    /// <summary>Annotation lines written above the table: fields, call overloads, operators.</summary>
    public string[] ClassLines { get; init; } = [];

    /// <summary>Definitions written after the module's functions (a userdata type the module hands out).</summary>
    public string Appendix { get; init; } = "";
}
