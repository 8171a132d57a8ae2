using Assets;
using Engine;

/// <summary>Points the client at its hosts and platform and loads the first scene, whose boot component takes over.</summary>
public static class ClientStart
{
    public const string FirstScene = "Init";

    /// <summary>Applies <paramref name="options"/>; call before the first scene loads.</summary>
    public static void Apply(ClientStartOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        GlobalDefine.SetConfigurationHost(options.ConfigurationHost);
        BuildKeys.UsePlatform(options.Platform);
        LuaConst.DevelopmentPaths.Clear();
        LuaConst.DevelopmentPaths.AddRange(options.DevelopmentScripts);
        ScriptProfiling.Configure(options.Development, options.TraceFrames, options.TraceOut);
        ComponentTypes.RegisterAssembly(typeof(Main).Assembly);
    }

    /// <summary>
    /// Loads the first scene; the boot component in it starts the client. The package reads its version lists
    /// first, because the first scene's own pictures come from it; the boot reads them again with its mode.
    /// </summary>
    public static Operation LoadFirstScene()
    {
        AssetPackage.Current?.Initialize(VerifyMode.Hash);
        return Scenes.LoadAsync(FirstScene, LoadSceneMode.Single);
    }
}
