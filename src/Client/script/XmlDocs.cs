using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

/// <summary>
/// The doc comments of the assemblies the scripts see, read from the doc files the build writes beside them
/// (GenerateDocumentationFile in Directory.Build.props), and turned into Markdown for the API reference.
/// </summary>
internal sealed partial class XmlDocs
{
    private readonly Dictionary<string, Dictionary<string, XElement>?> _files = new(StringComparer.Ordinal);
    private readonly Func<string, string?> _classOfType;

    /// <param name="classOfType">The Lua class name of a C# type's full name, or null when it is not exported: crefs to exported classes become links.</param>
    public XmlDocs(Func<string, string?> classOfType) => _classOfType = classOfType;

    /// <summary>The first comment found among <paramref name="ids"/> in the assembly's doc file, skipping bare inheritdoc; null when none has one.</summary>
    public XElement? Find(string assembly, IEnumerable<string> ids)
    {
        Dictionary<string, XElement>? members = Members(assembly);
        if (members is null) return null;
        foreach (string id in ids)
            if (members.TryGetValue(id, out XElement? e) && e.Element("summary") is { } s && Text(s).Length > 0) return e;
        return null;
    }

    // An assembly of ours without its doc file is a broken build, not a reference without text; the runtime's
    // own assemblies have none (their members are described by LuaApiNotes).
    private Dictionary<string, XElement>? Members(string assembly)
    {
        if (_files.TryGetValue(assembly, out var cached)) return cached;
        Dictionary<string, XElement>? members = null;
        Assembly? loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == assembly) ?? Load(assembly);
        if (loaded is not null && loaded.Location.Length > 0 && !IsRuntime(loaded))
        {
            string path = Path.ChangeExtension(loaded.Location, ".xml");
            if (!File.Exists(path))
                throw new InvalidOperationException($"Failed to read the doc comments of '{assembly}': no doc file at '{path}' (build it with GenerateDocumentationFile).");
            members = XDocument.Load(path).Root?.Element("members")?.Elements("member")
                .Where(m => m.Attribute("name") is not null)
                .GroupBy(m => m.Attribute("name")!.Value, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal) ?? new(StringComparer.Ordinal);
        }
        _files[assembly] = members;
        return members;
    }

    private static Assembly? Load(string name)
    {
        try { return Assembly.Load(new AssemblyName(name)); }
        catch (Exception e) when (e is IOException or BadImageFormatException) { return null; }
    }

    private static bool IsRuntime(Assembly a) =>
        Path.GetDirectoryName(a.Location) == Path.GetDirectoryName(typeof(object).Assembly.Location);

    /// <summary>The Markdown of a comment element's content: one line, paragraphs kept as blank lines.</summary>
    public string Text(XElement? e)
    {
        if (e is null) return "";
        var sb = new StringBuilder();
        Append(sb, e);
        string text = Spaces().Replace(sb.ToString(), " ");
        return string.Join("\n\n", text.Split('\u0001').Select(p => p.Trim()).Where(p => p.Length > 0));
    }

    private void Append(StringBuilder sb, XElement e)
    {
        foreach (XNode n in e.Nodes())
        {
            if (n is XText t) { sb.Append(t.Value); continue; }
            if (n is not XElement x) continue;
            switch (x.Name.LocalName)
            {
                case "see" or "seealso":
                    if (x.Attribute("langword") is { } word) sb.Append('`').Append(word.Value == "null" ? "nil" : word.Value).Append('`');
                    else if (x.Attribute("cref") is { } cref) sb.Append(x.IsEmpty || x.Value.Length == 0 ? Cref(cref.Value) : x.Value);
                    else if (x.Attribute("href") is { } href) sb.Append('[').Append(x.Value.Length > 0 ? x.Value : href.Value).Append("](").Append(href.Value).Append(')');
                    break;
                case "paramref" or "typeparamref":
                    sb.Append('`').Append(x.Attribute("name")?.Value).Append('`');
                    break;
                case "c":
                    sb.Append('`').Append(x.Value).Append('`');
                    break;
                case "code":
                    sb.Append('\u0001').Append("`").Append(x.Value.Trim()).Append("`").Append('\u0001');
                    break;
                case "para" or "br":
                    sb.Append('\u0001');
                    Append(sb, x);
                    sb.Append('\u0001');
                    break;
                case "item":
                    sb.Append('\u0001').Append("- ");
                    Append(sb, x);
                    break;
                default:
                    Append(sb, x);
                    break;
            }
        }
    }

    // "T:Engine.SceneObject" is a link to the class's page; a member names its type and itself.
    private string Cref(string cref)
    {
        string body = cref.Length > 2 && cref[1] == ':' ? cref[2..] : cref;
        int paren = body.IndexOf('(');
        if (paren >= 0) body = body[..paren];
        if (cref.StartsWith("T:", StringComparison.Ordinal))
        {
            string? cls = _classOfType(body);
            string shortName = body[(body.LastIndexOf('.') + 1)..];
            return cls is null ? "`" + shortName + "`" : $"[`{cls}`]({LuaApiPages.PageOf(cls)})";
        }
        string[] parts = body.Split('.');
        string member = parts[^1] == "#ctor" ? "New" : parts[^1];
        return "`" + (parts.Length > 1 ? parts[^2] + "." : "") + member + "`";
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
