using Microsoft.CodeAnalysis;

namespace LuaBinding.Generator;

internal enum Kind
{
    Unsupported, Bool, Int, Float, String, Bytes, Enum, Nullable, Any, Object, Value, Delegate, Enumerator, Array, List, Dictionary,
}

/// <summary>How one host type crosses to Lua: its reader, its pusher and its rank among overloads.</summary>
internal sealed class Marshal
{
    public static readonly SymbolDisplayFormat Full = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    public Kind Kind;
    public string Type = "";
    public string Expected = "";
    public string SimpleReader = "";   // LuaArgs.TryX or LuaArgs.TryX<T>; empty when the kind needs more arguments
    public string Pusher = "";        // format with {0} = value expression
    public int Rank;
    public Marshal? Inner, Key, Value;
    public ITypeSymbol Symbol = null!;

    public bool IsSimple => SimpleReader.Length > 0;

    public string Read(string index, string variable, string? factory = null, bool? handlerAdding = null)
    {
        switch (Kind)
        {
            case Kind.Nullable:
                return $"global::LuaBinding.LuaArgs.TryNullable<{Inner!.Type}>(s, L, {index}, out var {variable}, &{Inner.SimpleReader})";
            case Kind.Delegate:
                if (handlerAdding.HasValue)
                    return $"global::LuaBinding.LuaArgs.TryHandler<{Type}>(s, L, {index}, {(handlerAdding.Value ? "true" : "false")}, {factory}, out var {variable})";
                return $"global::LuaBinding.LuaArgs.TryDelegate<{Type}>(s, L, {index}, {factory}, out var {variable})";
            case Kind.Enumerator:
                return $"global::LuaBinding.LuaArgs.TryEnumerator(s, L, {index}, out var {variable})";
            case Kind.Array:
                return $"global::LuaBinding.LuaArgs.TryArray<{Inner!.Type}>(s, L, {index}, &{Inner.SimpleReader}, out var {variable})";
            case Kind.List:
                return $"global::LuaBinding.LuaArgs.TryList<{Inner!.Type}>(s, L, {index}, &{Inner.SimpleReader}, out var {variable})";
            case Kind.Dictionary:
                return $"global::LuaBinding.LuaArgs.TryDictionary<{Key!.Type}, {Value!.Type}>(s, L, {index}, &{Key.SimpleReader}, &{Value.SimpleReader}, out var {variable})";
            default:
                return $"{SimpleReader}(s, L, {index}, out var {variable})";
        }
    }

    public string Push(string value) => string.Format(Pusher, value);

    private const string ObjectPusher = "global::LuaBinding.LuaArgs.PushObject(";
    private const string ResultPusher = "global::LuaBinding.LuaArgs.PushResultObject(";

    /// <summary>The pusher inside a host function: host objects are found through the identity cache upvalue.</summary>
    public string PushResult(string value) => string.Format(Pusher.Replace(ObjectPusher, ResultPusher), value);

    public static Marshal Of(ITypeSymbol type, int depth = 0)
    {
        var m = new Marshal { Symbol = type, Type = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Full) };
        m.Expected = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat);
        if (depth > 2 || type.IsRefLikeType || type is IPointerTypeSymbol || type is IFunctionPointerTypeSymbol || type is ITypeParameterSymbol || type is IErrorTypeSymbol)
            return m;
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return m.Set(Kind.Bool, "LuaArgs.TryBoolean", "global::LuaBinding.LuaArgs.PushBoolean(L, {0})", 1, "boolean");
            case SpecialType.System_SByte: return m.Int("SByte", 11);
            case SpecialType.System_Byte: return m.Int("Byte", 11);
            case SpecialType.System_Int16: return m.Int("Int16", 12);
            case SpecialType.System_UInt16: return m.Int("UInt16", 12);
            case SpecialType.System_Char: return m.Int("Char", 13);
            case SpecialType.System_Int32: return m.Int("Int32", 13);
            case SpecialType.System_UInt32: return m.Int("UInt32", 13);
            case SpecialType.System_Int64: return m.Int("Int64", 14);
            case SpecialType.System_UInt64:
                m.Int("UInt64", 14);
                m.Pusher = "global::LuaBinding.LuaArgs.PushUInt64(L, {0})";
                return m;
            case SpecialType.System_Single: return m.Set(Kind.Float, "LuaArgs.TrySingle", "global::LuaBinding.LuaArgs.PushNumber(L, {0})", 20, "number");
            case SpecialType.System_Double: return m.Set(Kind.Float, "LuaArgs.TryDouble", "global::LuaBinding.LuaArgs.PushNumber(L, {0})", 21, "number");
            case SpecialType.System_Decimal: return m.Set(Kind.Float, "LuaArgs.TryDecimal", "global::LuaBinding.LuaArgs.PushNumber(L, (double){0})", 22, "number");
            case SpecialType.System_String: return m.Set(Kind.String, "LuaArgs.TryString", "global::LuaBinding.LuaArgs.PushString(L, {0})", 50, "string");
            case SpecialType.System_Object: return m.Set(Kind.Any, "LuaArgs.TryAny", "global::LuaBinding.LuaArgs.PushAny(s, L, {0})", 90, "any value");
            case SpecialType.System_Collections_IEnumerator:
                m.Kind = Kind.Enumerator;
                m.Pusher = "global::LuaBinding.LuaArgs.PushObject(s, L, {0})";
                m.Rank = 31;
                m.Expected = "routine (IEnumerator or function)";
                return m;
        }
        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1) return m;
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
                return m.Set(Kind.Bytes, "LuaArgs.TryBytes", "global::LuaBinding.LuaArgs.PushBytes(L, {0})", 51, "string (bytes)");
            Marshal e = Of(array.ElementType, depth + 1);
            if (!e.IsSimple) return m;
            m.Kind = Kind.Array;
            m.Inner = e;
            m.Pusher = "global::LuaBinding.LuaArgs.PushArray(s, L, {0})";
            m.Rank = 45;
            m.Expected = "table of " + e.Expected;
            return m;
        }
        if (type.TypeKind == TypeKind.Enum)
            return m.Set(Kind.Enum, $"LuaArgs.TryEnum<{m.Type}>", "global::LuaBinding.LuaArgs.PushEnum(L, {0})", 15, m.Expected + " (number)");
        if (type is INamedTypeSymbol named)
        {
            if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                Marshal inner = Of(named.TypeArguments[0], depth + 1);
                if (!inner.IsSimple || inner.Kind == Kind.Value) return m;
                m.Kind = Kind.Nullable;
                m.Inner = inner;
                m.Pusher = "global::LuaBinding.LuaArgs.PushNullable(s, L, {0})";
                m.Rank = inner.Rank + 1;
                m.Expected = inner.Expected + " or nil";
                return m;
            }
            if (named.TypeKind == TypeKind.Delegate)
            {
                if (!DelegateSupported(named, depth)) return m;
                m.Kind = Kind.Delegate;
                m.Pusher = "global::LuaBinding.LuaArgs.PushDelegate(s, L, {0})";
                m.Rank = 30;
                m.Expected = "function";
                return m;
            }
            string def = named.OriginalDefinition.ToDisplayString();
            if (def == "System.Collections.Generic.List<T>")
            {
                Marshal e = Of(named.TypeArguments[0], depth + 1);
                if (!e.IsSimple) return m;
                m.Kind = Kind.List;
                m.Inner = e;
                m.Pusher = "global::LuaBinding.LuaArgs.PushObject(s, L, {0})";
                m.Rank = 45;
                m.Expected = m.Expected + " or table";
                return m;
            }
            if (def == "System.Collections.Generic.Dictionary<TKey, TValue>")
            {
                Marshal k = Of(named.TypeArguments[0], depth + 1), v = Of(named.TypeArguments[1], depth + 1);
                if (!k.IsSimple || !v.IsSimple) return m;
                m.Kind = Kind.Dictionary;
                m.Key = k;
                m.Value = v;
                m.Pusher = "global::LuaBinding.LuaArgs.PushObject(s, L, {0})";
                m.Rank = 45;
                m.Expected = m.Expected + " or table";
                return m;
            }
            if (named.IsUnboundGenericType) return m;
            if (named.IsValueType)
                return m.Set(Kind.Value, $"LuaArgs.TryValue<{m.Type}>", "global::LuaBinding.LuaArgs.PushObject(s, L, {0})", 35, m.Expected);
            int depthOfType = 0;
            for (ITypeSymbol? t = named.BaseType; t is not null; t = t.BaseType) depthOfType++;
            return m.Set(Kind.Object, $"LuaArgs.TryObject<{m.Type}>", "global::LuaBinding.LuaArgs.PushObject(s, L, {0})", 40 - System.Math.Min(depthOfType, 9), m.Expected);
        }
        return m;
    }

    public static bool DelegateSupported(INamedTypeSymbol d, int depth = 0)
    {
        IMethodSymbol? invoke = d.DelegateInvokeMethod;
        if (invoke is null || invoke.ReturnsByRef || invoke.IsGenericMethod) return false;
        foreach (IParameterSymbol p in invoke.Parameters)
        {
            if (p.RefKind != RefKind.None) return false;
            Marshal pm = Of(p.Type, depth + 1);
            if (pm.Kind == Kind.Unsupported || pm.Kind == Kind.Delegate) return false;
        }
        if (invoke.ReturnsVoid) return true;
        Marshal r = Of(invoke.ReturnType, depth + 1);
        return r.Kind != Kind.Unsupported && r.Kind != Kind.Delegate && r.Kind != Kind.Enumerator;
    }

    private Marshal Int(string name, int rank) =>
        Set(Kind.Int, "LuaArgs.Try" + name, "global::LuaBinding.LuaArgs.PushInteger(L, {0})", rank, "integer (" + Expected + ")");

    private Marshal Set(Kind kind, string reader, string pusher, int rank, string expected)
    {
        Kind = kind;
        SimpleReader = "global::LuaBinding." + reader;
        Pusher = pusher;
        Rank = rank;
        Expected = expected;
        return this;
    }
}
