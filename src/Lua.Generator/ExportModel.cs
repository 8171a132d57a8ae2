using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

/// <summary>One callable form of a method group, constructor or accessor.</summary>
internal sealed class Candidate
{
    public IMethodSymbol Method = null!;
    public List<(IParameterSymbol Parameter, Marshal Marshal)> Inputs = new();
    public List<(IParameterSymbol Parameter, Marshal Marshal)> Outputs = new();
    public Marshal? Return;
    public int Required;
    public int Score => Inputs.Sum(i => i.Marshal.Rank);
}

internal sealed class MethodGroup
{
    public string Name = "";
    public bool IsStatic;
    public List<Candidate> Candidates = new();
    public bool Multi => Candidates.Any(c => c.Outputs.Count > 0);
}

internal sealed class Accessor
{
    public string Name = "";
    public bool IsStatic;
    public Marshal Marshal = null!;
    public ISymbol Symbol = null!;      // the property or field
    public string GetExpression = "";   // with {0} = receiver
    public string? SetTarget;           // with {0} = receiver
}

internal sealed class EventInfo
{
    public string Name = "";
    public bool IsStatic;
    public Marshal Marshal = null!;
    public IEventSymbol Symbol = null!;
}

internal sealed class ExportType
{
    public INamedTypeSymbol Symbol = null!;
    public string? GlobalName;
    public string LuaName = "";
    public string TypeName = "";
    public string WrapperName = "";
    public List<MethodGroup> Methods = new();
    public MethodGroup? Constructors;
    public List<Accessor> Accessors = new();
    public List<EventInfo> Events = new();
    public List<(string Name, string Value)> Constants = new();
    public List<IFieldSymbol> ConstantSymbols = new();
    public (Marshal Key, Marshal Value, bool TryGet, bool Settable)? Indexer;
    public IPropertySymbol? IndexerSymbol;
    public Marshal? ListElement;
    public (Marshal Key, Marshal Value)? DictionaryTypes;
    public List<string> Skipped = new();
}

/// <summary>Builds the export model of a type: the public members whose signatures can cross to Lua.</summary>
internal static class ExportModelBuilder
{
    public static ExportType Build(INamedTypeSymbol type, string? globalName, string wrapperName, ISet<INamedTypeSymbol> delegates, ISet<INamedTypeSymbol> collections)
    {
        var x = new ExportType
        {
            Symbol = type,
            GlobalName = globalName,
            LuaName = globalName ?? type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat),
            TypeName = type.ToDisplayString(Marshal.Full),
            WrapperName = wrapperName,
        };
        if (type.TypeKind == TypeKind.Enum)
        {
            foreach (IFieldSymbol f in type.GetMembers().OfType<IFieldSymbol>())
                if (f.IsConst && f.ConstantValue is not null)
                {
                    x.Constants.Add((f.Name, System.Convert.ToInt64(f.ConstantValue).ToString(System.Globalization.CultureInfo.InvariantCulture) + "L"));
                    x.ConstantSymbols.Add(f);
                }
            return x;
        }

        var methods = new Dictionary<(string, bool), MethodGroup>();
        var signatures = new HashSet<string>();
        var names = new HashSet<string>();
        foreach (INamedTypeSymbol level in Levels(type))
        {
            foreach (ISymbol member in level.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor }) continue;
                if (Hidden(member)) continue;
                switch (member)
                {
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                        if (!ReferenceEquals(level, type) && m.IsStatic && type.TypeKind == TypeKind.Interface) continue;
                        string sig = m.Name + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")" + m.IsStatic;
                        if (!signatures.Add(sig)) continue;
                        Candidate? c = MakeCandidate(m, delegates, collections);
                        if (c is null) { x.Skipped.Add(m.ToDisplayString()); continue; }
                        if (!methods.TryGetValue((m.Name, m.IsStatic), out MethodGroup? g))
                            methods[(m.Name, m.IsStatic)] = g = new MethodGroup { Name = m.Name, IsStatic = m.IsStatic };
                        g.Candidates.Add(c);
                        break;
                    case IMethodSymbol ctor when ctor.MethodKind == MethodKind.Constructor && ReferenceEquals(level, type):
                        if (type.IsAbstract || type.IsStatic || ctor.IsStatic) continue;
                        Candidate? cc = MakeCandidate(ctor, delegates, collections);
                        if (cc is null) { x.Skipped.Add(ctor.ToDisplayString()); continue; }
                        (x.Constructors ??= new MethodGroup { Name = "New", IsStatic = true }).Candidates.Add(cc);
                        break;
                    case IPropertySymbol p when p.IsIndexer:
                        if (x.Indexer is not null || p.Parameters.Length != 1 || p.GetMethod is null || p.ReturnsByRef) continue;
                        Marshal key = Use(Marshal.Of(p.Parameters[0].Type), delegates, collections), value = Use(Marshal.Of(p.Type), delegates, collections);
                        if (!key.IsSimple || value.Kind == Kind.Unsupported) { x.Skipped.Add(p.ToDisplayString()); continue; }
                        bool tryGet = type.GetMembers("TryGetValue").OfType<IMethodSymbol>().Any(t => t.Parameters.Length == 2 && t.Parameters[1].RefKind == RefKind.Out);
                        x.Indexer = (key, value, tryGet, p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false });
                        x.IndexerSymbol = p;
                        break;
                    case IPropertySymbol p:
                        if (!names.Add(p.Name) || p.ReturnsByRef || p.GetMethod is null && p.SetMethod is null) continue;
                        Marshal pm = Use(Marshal.Of(p.Type), delegates, collections);
                        if (pm.Kind == Kind.Unsupported) { x.Skipped.Add(p.ToDisplayString()); continue; }
                        bool canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                        bool canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                        x.Accessors.Add(new Accessor
                        {
                            Name = p.Name, IsStatic = p.IsStatic, Marshal = pm, Symbol = p,
                            GetExpression = canGet ? "{0}." + Escape(p.Name) : "",
                            SetTarget = canSet ? "{0}." + Escape(p.Name) : null,
                        });
                        break;
                    case IFieldSymbol f:
                        if (!names.Add(f.Name)) continue;
                        Marshal fm = Use(Marshal.Of(f.Type), delegates, collections);
                        if (fm.Kind == Kind.Unsupported) { x.Skipped.Add(f.ToDisplayString()); continue; }
                        x.Accessors.Add(new Accessor
                        {
                            Name = f.Name, IsStatic = f.IsStatic || f.IsConst, Marshal = fm, Symbol = f,
                            GetExpression = "{0}." + Escape(f.Name),
                            SetTarget = f.IsConst || f.IsReadOnly ? null : "{0}." + Escape(f.Name),
                        });
                        break;
                    case IEventSymbol e:
                        if (!names.Add(e.Name)) continue;
                        Marshal em = Use(Marshal.Of(e.Type), delegates, collections);
                        if (em.Kind != Kind.Delegate) { x.Skipped.Add(e.ToDisplayString()); continue; }
                        x.Events.Add(new EventInfo { Name = e.Name, IsStatic = e.IsStatic, Marshal = em, Symbol = e });
                        break;
                }
            }
        }
        x.Methods.AddRange(methods.Values);
        string def = type.OriginalDefinition.ToDisplayString();
        if (def == "System.Collections.Generic.List<T>") x.ListElement = Marshal.Of(type.TypeArguments[0]);
        if (def == "System.Collections.Generic.Dictionary<TKey, TValue>") x.DictionaryTypes = (Marshal.Of(type.TypeArguments[0]), Marshal.Of(type.TypeArguments[1]));
        return x;
    }

    private static IEnumerable<INamedTypeSymbol> Levels(INamedTypeSymbol type)
    {
        for (INamedTypeSymbol? t = type; t is not null; t = t.BaseType)
        {
            if (t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum) yield break;
            yield return t;
        }
        if (type.TypeKind == TypeKind.Interface)
            foreach (INamedTypeSymbol i in type.AllInterfaces) yield return i;
    }

    private static bool Hidden(ISymbol s) => s.GetAttributes().Any(a =>
        a.AttributeClass?.ToDisplayString() is "LuaBinding.LuaHiddenAttribute" or "System.ObsoleteAttribute");

    private static Candidate? MakeCandidate(IMethodSymbol m, ISet<INamedTypeSymbol> delegates, ISet<INamedTypeSymbol> collections)
    {
        if (m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly || m.IsVararg) return null;
        var c = new Candidate { Method = m };
        foreach (IParameterSymbol p in m.Parameters)
        {
            if (p.IsParams && p.Type is IArrayTypeSymbol { ElementType.SpecialType: not SpecialType.System_Byte }) { }
            Marshal pm = Use(Marshal.Of(p.Type), delegates, collections);
            if (pm.Kind == Kind.Unsupported) return null;
            switch (p.RefKind)
            {
                case RefKind.None:
                case RefKind.In:
                    c.Inputs.Add((p, pm));
                    if (!p.HasExplicitDefaultValue && !p.IsOptional) c.Required = c.Inputs.Count;
                    break;
                case RefKind.Ref:
                    if (pm.Kind == Kind.Delegate) return null;
                    c.Inputs.Add((p, pm));
                    c.Outputs.Add((p, pm));
                    c.Required = c.Inputs.Count;
                    break;
                case RefKind.Out:
                    if (pm.Kind == Kind.Delegate) return null;
                    c.Outputs.Add((p, pm));
                    break;
                default:
                    return null;
            }
        }
        if (!m.ReturnsVoid && m.MethodKind != MethodKind.Constructor)
        {
            c.Return = Use(Marshal.Of(m.ReturnType), delegates, collections);
            if (c.Return.Kind == Kind.Unsupported) return null;
        }
        return c;
    }

    /// <summary>Notes the delegate and collection types a signature needs (factories and wrappers are generated for them).</summary>
    private static Marshal Use(Marshal m, ISet<INamedTypeSymbol> delegates, ISet<INamedTypeSymbol> collections)
    {
        if (m.Kind == Kind.Delegate) delegates.Add((INamedTypeSymbol)m.Symbol);
        if (m.Kind is Kind.List or Kind.Dictionary) collections.Add((INamedTypeSymbol)m.Symbol);
        return m;
    }

    public static string Escape(string name) => SyntaxFacts(name) ? "@" + name : name;

    private static bool SyntaxFacts(string name) =>
        Microsoft.CodeAnalysis.CSharp.SyntaxFacts.GetKeywordKind(name) != Microsoft.CodeAnalysis.CSharp.SyntaxKind.None;
}
