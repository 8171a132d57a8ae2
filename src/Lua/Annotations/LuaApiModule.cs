namespace LuaBinding.Annotations;

/// <summary>One function of a native module as the API reference shows it: its summary and its call forms in Lua terms.</summary>
public sealed record LuaApiFunction(string Name, string Summary, IReadOnlyList<string> Forms);

/// <summary>A native module ("pb", "cjson", ...) as the API reference shows it, made from the same signature tables as its annotation file.</summary>
/// <param name="Types">Annotation text of the types and names the module hands out (written after its functions), or empty.</param>
public sealed record LuaApiModule(string Module, string Summary, IReadOnlyList<string> ClassLines, IReadOnlyList<LuaApiFunction> Functions, string Types);
