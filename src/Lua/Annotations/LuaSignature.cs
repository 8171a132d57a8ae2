namespace LuaBinding.Annotations;

/// <summary>
/// What the editor is told about one function of a native module: a summary, its parameters ("name: type",
/// "name?: type" when it may be left out, "...: type"), its results ("type name") and other call forms
/// ("fun(...): type"). The function's existence comes from the module's own table, never from here.
/// </summary>
internal sealed record LuaSignature(string Summary, string[] Parameters, string[] Results, string[]? Overloads = null)
{
    public static LuaSignature Of(string summary, string parameters, string results, params string[] overloads) =>
        new(summary, Split(parameters), SplitResults(results), overloads.Length == 0 ? null : overloads);

    // An iterator result ("fun(): string?, integer") owns every type after it: they are what it returns.
    private static string[] SplitResults(string list)
    {
        string[] items = Split(list);
        int fun = Array.FindIndex(items, r => r.StartsWith("fun(", StringComparison.Ordinal) && r.Contains("):", StringComparison.Ordinal));
        return fun < 0 || fun == items.Length - 1 ? items : [.. items[..fun], string.Join(", ", items[fun..])];
    }

    // Splits at the commas outside brackets, so "fun(a: integer, b: string)" stays whole.
    private static string[] Split(string list)
    {
        if (list.Length == 0) return [];
        var items = new List<string>();
        int depth = 0, start = 0;
        for (int i = 0; i < list.Length; i++)
        {
            char c = list[i];
            if (c is '(' or '[' or '{' or '<') depth++;
            else if (c is ')' or ']' or '}' or '>') depth--;
            else if (c == ',' && depth == 0)
            {
                items.Add(list[start..i].Trim());
                start = i + 1;
            }
        }
        items.Add(list[start..].Trim());
        return [.. items];
    }
}
