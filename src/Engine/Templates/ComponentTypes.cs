using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>
/// Component types by name, their constructors and their fields, built once per type with compiled
/// accessors so that templates and copies never reflect per instance.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, ComponentInfo> Infos = new();

    static ComponentTypes() => RegisterAssembly(typeof(Component).Assembly);

    /// <summary>Registers every public concrete component type of an assembly under its simple name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (Type t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition) Register(t);
    }

    /// <summary>Registers a component type under its simple name (or <paramref name="name"/>); a later registration replaces an earlier one.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Failed to register '" + type.Name + "': it is not a concrete component type.", nameof(type));
        ByName[name ?? type.Name] = type;
    }

    public static void Register<T>(string? name = null) where T : Component, new() => Register(typeof(T), name);

    public static bool TryFind(string name, out Type type) => ByName.TryGetValue(name, out type!);

    public static ComponentInfo Info(Type type) => Infos.GetOrAdd(type, static t => new ComponentInfo(t));
}

/// <summary>Constructor and fields of one component type.</summary>
public sealed class ComponentInfo
{
    private readonly Dictionary<string, FieldAccessor> _byName = new(StringComparer.Ordinal);

    internal ComponentInfo(Type type)
    {
        Type = type;
        ConstructorInfo? ctor = type.GetConstructor(Type.EmptyTypes);
        Create = ctor is null
            ? () => throw new InvalidOperationException("Failed to create '" + type.Name + "': it has no parameterless constructor.")
            : Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();

        var fields = new List<FieldAccessor>();
        // Base types first, so that a derived type's fields are set after the ones they build on.
        var chain = new Stack<Type>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
        foreach (Type t in chain)
        {
            foreach (MemberInfo m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                FieldAttribute? attr = m.GetCustomAttribute<FieldAttribute>();
                if (attr is null) continue;
                FieldAccessor accessor = FieldAccessor.For(m, attr.Name ?? TemplateName(m.Name));
                fields.Add(accessor);
                _byName[accessor.Name] = accessor;
            }
        }
        Fields = fields;
    }

    public Type Type { get; }

    public Func<Component> Create { get; }

    public IReadOnlyList<FieldAccessor> Fields { get; }

    public FieldAccessor? Field(string name) => _byName.GetValueOrDefault(name);

    private static string LowerFirst(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

    // A member whose lower-cased name is one of a component entry's own keys keeps its name as written
    // ("Type"), or a template could never set it.
    private static string TemplateName(string member)
    {
        string name = LowerFirst(member);
        return name is "type" or "enabled" ? member : name;
    }
}

/// <summary>Compiled get and set of one field of a component type.</summary>
public sealed class FieldAccessor
{
    private FieldAccessor(string name, Type valueType, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name;
        ValueType = valueType;
        Get = get;
        Set = set;
    }

    public string Name { get; }
    public Type ValueType { get; }
    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }

    internal static FieldAccessor For(MemberInfo member, string name)
    {
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Type owner = member.DeclaringType!;
        Type valueType = member switch
        {
            PropertyInfo p => p.PropertyType,
            FieldInfo f => f.FieldType,
            _ => throw new ArgumentException("Unsupported member " + member.Name),
        };
        if (member is PropertyInfo { CanRead: false } or PropertyInfo { CanWrite: false })
            throw new InvalidOperationException("Field '" + owner.Name + "." + member.Name + "' needs a getter and a setter.");
        MemberExpression access = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
        var get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
        var set = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, valueType)), target, value).Compile();
        return new FieldAccessor(name, valueType, get, set);
    }
}

internal static class ComponentFactory
{
    public static Component Create(Type type) => ComponentTypes.Info(type).Create();
}
