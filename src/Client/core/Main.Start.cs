using System.Collections;
using Assets;
using Engine;

// The start-up routine.
public sealed partial class Main
{
    private CheckUpdateScreen? _updater;

    /// <summary>How the package verifies downloaded files.</summary>
    [Field] public VerifyMode verifyMode { get; set; } = VerifyMode.Hash;

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        // The package reads the installed and downloaded version lists before anything loads an asset.
        yield return InitializePackage();

        _updater = SceneObject.FindComponent<CheckUpdateScreen>(includeInactive: true);
        _updater?.UpdateVersion();

        Provider.ScriptRoot = SceneObject;
        Provider.CoroutineStarter = this;
        Provider.LuaMgr = SceneObject.GetComponent<LuaManager>();
        Provider.IResMgr = SceneObject.GetComponent<IResourcesManager>();
        Provider.SDKControl = SceneObject.Find("SDKControl");

        if (SceneObject.Parent is { } parent) SceneObject.KeepAcrossLoads(parent);
        InitScreenFit();
        InitGame();
    }

    private void LoadBackground() => _updater?.InitBG();

    private Operation InitializePackage()
    {
        AssetPackage package = AssetPackage.Current
            ?? throw new InvalidOperationException("Failed to start the client: the engine has no asset package.");
        return package.Initialize(verifyMode);
    }
}
