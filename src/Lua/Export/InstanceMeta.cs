namespace LuaBinding;

/// <summary>
/// How instances of a host class get their metatable: a registry reference to the shared metatable,
/// or, with <see cref="PerInstance"/>, to the Lua function that makes one for each instance (classes
/// with accessors, see the binding chunk).
/// </summary>
internal readonly record struct InstanceMeta(int Ref, bool PerInstance);
