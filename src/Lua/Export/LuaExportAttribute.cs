namespace LuaBinding;

/// <summary>
/// Exports a host type to Lua: the binding's source generator writes its wrappers into the assembly
/// that carries the attribute, so engine types can be exported by a project that knows Lua.
/// Registration: <c>LuaBinding.Generated.&lt;Assembly&gt;LuaExports.Register(state)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportAttribute : Attribute
{
    public LuaExportAttribute(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>The global name of the class table; the type's own name when not given.</summary>
    public string? Name { get; set; }
}

/// <summary>Keeps a public member out of the generated wrappers.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHiddenAttribute : Attribute
{
}
