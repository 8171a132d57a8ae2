using System.Collections;
using Assets;
using Engine;
using LuaBinding;

// The loading background, the loading milestones and the in-game restart.
public sealed partial class GameSceneManager
{
    private const string StartLoadRes = nameof(IosSDKTrackId.StartLoadRes);
    private const string EndLoadRes = nameof(IosSDKTrackId.EndLoadRes);

    private AssetHandle? _background;

    private void ShowBackground()
    {
        if (_bg is null || Main.TexPath is not { } path || AssetPackage.Current is not { } package) return;
        AssetHandle? handle = package.Load<Texture>(path);
        if (handle?.AssetAs<Texture>() is { } texture)
        {
            _background = handle;
            _bg.Texture = texture;
            _bg.Color = Color.White;
        }
        else
        {
            handle?.Release();
        }
    }

    protected override void OnDestroyed()
    {
        _background?.Release();
        _background = null;
    }

    // Only the iOS build of the "ebrindor" edition reports the loading milestones, through its SDK controller;
    // the desktop build has no such controller yet, so these report nothing.
    /// <summary>Reports the start of the resource load to the SDK; only the iOS build of the ebrindor edition reports it, any other does nothing.</summary>
    public void SendTrackStart() => SendTrack(StartLoadRes);

    /// <summary>Reports the end of the resource load to the SDK; only the iOS build of the ebrindor edition reports it, any other does nothing.</summary>
    public void SendTrackComplete() => SendTrack(EndLoadRes);

    private static bool TracksLoading => Main.Platform_channel == Config_Platform.ebrindor && Provider.Platform == PlatformStr.ios;

    private static void SendTrack(string id)
    {
        if (!TracksLoading) return;
        Provider.IosSDK?.SDKTracking(id, "0");
    }

    /// <summary>Tears the game down and boots it again from the first scene.</summary>
    public void RestartGame() => StartRoutine(Restart());

    private IEnumerator Restart()
    {
        // The bar stays with its label, as the update screen that follows shows them: hiding it here made the
        // restart blink (a label alone, then a bar alone).
        OnProgressActive(true);
        OnSetActive(true);
        OnProgress(GlobalDefine.CSText[13], 0, -1);
        yield return null;

        DestroyNamed("UIRoot");
        LuaCaller.Instance.CallLuaResRelaese();
        Provider.LuaMgr?.Dispose();
        if (Provider.ScriptRoot is { IsDestroyed: false } root && root.GetComponent<LuaLooper>() is { } looper) EngineObject.Destroy(looper);
        ClientHost.Current?.EndSession();
        PoolManager.Instance.Dispose();
        IResourcesManager.Instance?.ReleaseAllRes();
        AssetPackage.Current?.ReleaseAll();
        DestroyNamed("GameEnter");
        yield return new WaitSeconds(1f);

        yield return Scenes.LoadAsync("Init", LoadSceneMode.Single);
    }

    private static void DestroyNamed(string name)
    {
        if (SceneObject.Find(name) is { } obj) obj.Destroy();
    }
}
