using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

/// <summary>
/// Writes the editor's view of the exported classes: lua-language-server annotations made from the same
/// export model as the wrappers, so what completion offers is what the binding accepts (overloads,
/// optional arguments, out values as extra results, events as add_E/remove_E, enums as numbers).
/// </summary>
internal sealed class AnnotationWriter
{
    private readonly Dictionary<ITypeSymbol, string> _names;
    private readonly HashSet<ITypeSymbol> _enums;

    public AnnotationWriter(IEnumerable<ExportType> models)
    {
        _names = new Dictionary<ITypeSymbol, string>(SymbolEqualityComparer.Default);
        _enums = new HashSet<ITypeSymbol>(SymbolEqualityComparer.Default);
        foreach (ExportType m in models)
        {
            _names[m.Symbol] = ClassName(m);
            if (m.Symbol.TypeKind == TypeKind.Enum) _enums.Add(m.Symbol);
        }
    }

    /// <summary>The Lua name an exported type goes by, or null when it is not exported.</summary>
    public string? NameOf(ITypeSymbol t) => _names.TryGetValue(t, out string? n) ? n : null;

    /// <summary>The Lua name of a type: its global, or an identifier for the lists and dictionaries that have none.</summary>
    public static string ClassName(ExportType m) => m.GlobalName ?? Identifier(m.LuaName);

    public string Write(ExportType x)
    {
        var sb = new StringBuilder();
        string name = ClassName(x);
        if (x.Symbol.TypeKind == TypeKind.Enum)
        {
            sb.AppendLine($"---{x.TypeName.Replace("global::", "")}: members are numbers.");
            sb.AppendLine($"---@enum {name}");
            sb.AppendLine($"{name} = {{");
            foreach (var (n, v) in x.Constants) sb.AppendLine($"    {n} = {v.TrimEnd('L')},");
            sb.AppendLine("}");
            return sb.ToString();
        }

        string? baseName = null;
        for (INamedTypeSymbol? b = x.Symbol.BaseType; b is not null && baseName is null; b = b.BaseType)
            if (_names.TryGetValue(b, out string? n)) baseName = n;
        sb.AppendLine($"---{x.TypeName.Replace("global::", "")}");
        sb.AppendLine($"---@class {name}" + (baseName is null ? "" : " : " + baseName));
        if (x.Constructors is not null)
            foreach (Candidate c in x.Constructors.Candidates)
                sb.AppendLine("---@overload fun(" + string.Join(", ", Params(c)) + "): " + name);
        foreach (Accessor a in x.Accessors)
        {
            string note = (a.IsStatic ? "static" : "") + (a.SetTarget is null ? (a.IsStatic ? ", " : "") + "read-only" : a.GetExpression.Length == 0 ? (a.IsStatic ? ", " : "") + "write-only" : "");
            sb.AppendLine($"---@field {a.Name} {TypeOf(a.Marshal, nullable: IsNullable(a.Marshal))}" + (note.Length > 0 ? " " + note : ""));
        }
        // Lists index from 0, as in C#.
        if (x.Indexer is { } ix) sb.AppendLine($"---@field [{TypeOf(ix.Key)}] {TypeOf(ix.Value)}" + (x.ListElement is null ? "" : " 0-based"));
        else if (x.ListElement is { } le) sb.AppendLine($"---@field [integer] {TypeOf(le)} 0-based");
        if (x.DictionaryTypes is { } dt) sb.AppendLine($"---@field [{TypeOf(dt.Key)}] {TypeOf(dt.Value)}");
        sb.AppendLine(x.GlobalName is null ? $"local {name} = {{}}" : $"{name} = {{}}");

        if (x.Constructors is not null) WriteGroup(sb, name, x.Constructors, isConstructor: true);
        foreach (MethodGroup g in x.Methods.OrderBy(g => g.Name, System.StringComparer.Ordinal)) WriteGroup(sb, name, g, isConstructor: false);
        foreach (EventInfo e in x.Events)
        {
            string sep = e.IsStatic ? "." : ":";
            foreach (string verb in new[] { "add_", "remove_" })
            {
                sb.AppendLine();
                sb.AppendLine($"---{(verb == "add_" ? "Adds a handler to" : "Removes a handler from")} the event {e.Name}.");
                sb.AppendLine($"---@param handler {TypeOf(e.Marshal)}");
                sb.AppendLine($"function {name}{sep}{verb}{e.Name}(handler) end");
            }
        }
        return sb.ToString();
    }

    private void WriteGroup(StringBuilder sb, string cls, MethodGroup g, bool isConstructor)
    {
        // The fullest form is the declaration; the others are overloads.
        List<Candidate> forms = g.Candidates.OrderByDescending(c => c.Inputs.Count).ToList();
        Candidate main = forms[0];
        bool instance = !g.IsStatic && !isConstructor;
        sb.AppendLine();
        foreach (var (p, m) in main.Inputs)
        {
            bool optional = main.Inputs.IndexOf((p, m)) >= main.Required;
            sb.AppendLine($"---@param {ParamName(p)}{(optional ? "?" : "")} {TypeOf(m)}");
        }
        foreach (string r in Returns(main, isConstructor ? cls : null)) sb.AppendLine("---@return " + r);
        foreach (Candidate c in forms.Skip(1))
        {
            var ps = Params(c);
            if (instance) ps.Insert(0, "self: " + cls);
            List<string> rs = Returns(c, isConstructor ? cls : null);
            sb.AppendLine("---@overload fun(" + string.Join(", ", ps) + ")" + (rs.Count > 0 ? ": " + string.Join(", ", rs.Select(r => r.Split(' ')[0])) : ""));
        }
        string fn = isConstructor ? "New" : g.Name;
        sb.AppendLine($"function {cls}{(instance ? ":" : ".")}{fn}({string.Join(", ", main.Inputs.Select(i => ParamName(i.Parameter)))}) end");
    }

    public List<string> Params(Candidate c)
    {
        var list = new List<string>();
        for (int i = 0; i < c.Inputs.Count; i++)
            list.Add($"{ParamName(c.Inputs[i].Parameter)}{(i >= c.Required ? "?" : "")}: {TypeOf(c.Inputs[i].Marshal)}");
        return list;
    }

    public List<string> Returns(Candidate c, string? constructed)
    {
        var list = new List<string>();
        if (constructed is not null) list.Add(constructed);
        else if (c.Return is not null) list.Add(TypeOf(c.Return, nullable: IsNullable(c.Return, c.Method.ReturnNullableAnnotation)));
        // out and ref values follow the result, in declaration order.
        foreach (var (p, m) in c.Outputs) list.Add(TypeOf(m) + " " + ParamName(p));
        return list;
    }

    public static string ParamName(IParameterSymbol p) => p.Name is "end" or "function" or "local" or "repeat" or "until" or "then" or "elseif" or "nil" or "not" or "and" or "or" or "in" or "do" or "goto" ? p.Name + "_" : p.Name;

    public static bool IsNullable(Marshal m, NullableAnnotation? annotation = null) =>
        m.Kind is Kind.Object or Kind.String or Kind.Bytes or Kind.List or Kind.Dictionary or Kind.Array or Kind.Delegate or Kind.Any
        && (annotation ?? m.Symbol.NullableAnnotation) == NullableAnnotation.Annotated;

    public string TypeOf(Marshal m, bool nullable = false)
    {
        string t = m.Kind switch
        {
            Kind.Bool => "boolean",
            Kind.Int => "integer",
            Kind.Float => "number",
            Kind.String or Kind.Bytes => "string",
            Kind.Enum => _enums.Contains(m.Symbol) ? _names[m.Symbol] : "integer",
            Kind.Nullable => TypeOf(m.Inner!) + "?",
            Kind.Any => "any",
            Kind.Delegate => Function((INamedTypeSymbol)m.Symbol),
            Kind.Enumerator => "function|userdata",
            Kind.Array => Wrap(TypeOf(m.Inner!)) + "[]",
            Kind.List or Kind.Dictionary => Named(m.Symbol, m.Kind == Kind.List ? Wrap(TypeOf(m.Inner!)) + "[]" : $"table<{TypeOf(m.Key!)}, {TypeOf(m.Value!)}>"),
            _ => Named(m.Symbol, "userdata"),
        };
        return nullable && !t.EndsWith("?") ? t + "?" : t;
    }

    private string Named(ITypeSymbol s, string fallback)
    {
        for (ITypeSymbol? t = s; t is not null; t = t.BaseType)
            if (_names.TryGetValue(t, out string? n)) return n;
        return fallback;
    }

    private static string Wrap(string t) => t.Contains(" ") || t.Contains("|") ? "(" + t + ")" : t;

    private string Function(INamedTypeSymbol d)
    {
        IMethodSymbol invoke = d.DelegateInvokeMethod!;
        string ps = string.Join(", ", invoke.Parameters.Select(p => $"{ParamName(p)}: {TypeOf(Marshal.Of(p.Type, 1))}"));
        return invoke.ReturnsVoid ? $"fun({ps})" : $"fun({ps}): {TypeOf(Marshal.Of(invoke.ReturnType, 1))}";
    }

    private static string Identifier(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s)
        {
            if (char.IsLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[sb.Length - 1] != '_') sb.Append('_');
        }
        return sb.ToString().TrimEnd('_');
    }
}
