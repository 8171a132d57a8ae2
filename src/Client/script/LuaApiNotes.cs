/// <summary>
/// Descriptions of the exported members that come from the .NET runtime (lists, dictionaries, <c>Vector3</c>):
/// their doc comments are not ours to ship, so the API reference takes these, keyed by type and member
/// ("List`1.Add", "Vector3.Lerp"; a type alone for the type).
/// </summary>
internal static partial class LuaApiNotes
{
    /// <summary>The key of a doc comment id: "M:System.Collections.Generic.List`1.Add(`0)" is "List`1.Add".</summary>
    public static string KeyOf(string docId)
    {
        string body = docId.Length > 2 && docId[1] == ':' ? docId[2..] : docId;
        int paren = body.IndexOf('(');
        if (paren >= 0) body = body[..paren];
        string[] parts = body.Split('.');
        return docId.StartsWith("T:", StringComparison.Ordinal) || parts.Length < 2 ? parts[^1] : parts[^2] + "." + parts[^1];
    }

    /// <summary>The description under <paramref name="key"/>, or null.</summary>
    public static string? Of(string key) => Notes.GetValueOrDefault(key);
}
