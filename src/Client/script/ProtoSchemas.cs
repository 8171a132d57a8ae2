using Assets;
using Engine;

/// <summary>
/// The compiled protocol schemas of the game (the bundler turns every ".proto" into a descriptor set under
/// "Assets/Proto/"), for the scripts' <c>pb.load</c>: <c>pb.load(ProtoSchemas.Bytes("Assets/Proto/game.pb"))</c>.
/// </summary>
public static class ProtoSchemas
{
    /// <summary>The descriptor set's bytes, or null (and logged) when the package has no such schema.</summary>
    public static byte[]? Bytes(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (AssetPackage.Current is not { } package)
        {
            Log.Error("Failed to load the protocol schema '" + path + "': the engine has no asset package.");
            return null;
        }
        AssetHandle? handle = package.Load<DescriptorSet>(path);
        try
        {
            return handle?.AssetAs<DescriptorSet>()?.Bytes;
        }
        finally
        {
            // The bytes are copied into the script runtime; the asset itself need not stay loaded.
            handle?.Release();
        }
    }
}
