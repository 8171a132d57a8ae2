namespace LuaBinding.Annotations;

/// <summary>The modules the editor is told about, in the order their files are listed.</summary>
internal static partial class ModuleSignatures
{
    public static IEnumerable<LuaModuleDefinition> All() =>
        [Pb(), PbConv(), PbBuffer(), PbSlice(), PbIo(), CJson(safe: false), CJson(safe: true)];

    private static Dictionary<string, LuaSignature> Table(params (string Name, LuaSignature Signature)[] entries) =>
        entries.ToDictionary(e => e.Name, e => e.Signature, StringComparer.Ordinal);
}
