namespace LuaBinding.Annotations;

/// <summary>
/// What the editor is told about one function of a native module: a summary, its parameters ("name: type",
/// "name?: type" when it may be left out, "...: type"), its results ("type name") and other call forms
/// ("fun(...): type"). The function's existence comes from the module's own table, never from here.
/// </summary>
internal sealed record LuaSignature(string Summary, string[] Parameters, string[] Results, string[]? Overloads = null)
{
    public static LuaSignature Of(string summary, string parameters, string results, params string[] overloads) =>
        new(summary, Split(parameters), Split(results), overloads.Length == 0 ? null : overloads);

    private static string[] Split(string list) =>
        list.Length == 0 ? [] : list.Split(", ", StringSplitOptions.TrimEntries);
}
