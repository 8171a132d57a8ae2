using System.Collections;
using Engine;

// The start-up routine.
public sealed partial class Main
{
    private CheckUpdateScreen? _updater;

    protected override void OnStart() => StartRoutine(StartUp());

    private IEnumerator StartUp()
    {
        // The package reads the installed and downloaded version lists before anything loads an asset.
        yield return InitializePackage();

        _updater = SceneObject.FindComponent<CheckUpdateScreen>(includeInactive: true);
        _updater?.UpdateVersion();

        Provider.ScriptRoot = SceneObject;
        Provider.CoroutineStarter = this;
        Provider.SDKControl = SceneObject.Find("SDKControl");

        if (SceneObject.Parent is { } parent) SceneObject.KeepAcrossLoads(parent);
        InitScreenFit();
        InitGame();
    }

    private void LoadBackground() => _updater?.InitBG();
}
