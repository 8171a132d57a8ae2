using Engine;

// The SDK controller of the build's platform edition, and the hand-over to the update screen.
public sealed partial class Main
{
    private bool _ready;

    /// <summary>Adds the SDK controller chosen by the platform-edition key to "SDKControl" and starts it.</summary>
    public void InitSDK()
    {
        SceneObject? host = Provider.SDKControl;
        if (host is null || host.IsDestroyed)
        {
            Log.Error("Failed to start the SDK controller: there is no scene object named \"SDKControl\".");
            return;
        }
        switch (_platform_channel)
        {
            case Config_Platform.falto:
                Log.Info("init falto sdk");
                break;
            case Config_Platform.velloran:
                Log.Info("init velloran sdk");
                break;
        }
        // The channel controllers of the desktop build: until they are wired here, one that reports ready on start.
        if (host.GetComponent<ReadyOnStartSdkController>() is null) host.AddComponent<ReadyOnStartSdkController>();
    }

    /// <summary>
    /// The SDK controller is ready: the update check starts. Both the development path and every controller call
    /// this; the check starts only on the first call of a boot.
    /// </summary>
    public void OnReady()
    {
        if (_ready) return;
        _ready = true;
        _updater?.StartCheck();
    }
}

/// <summary>An SDK controller with no native side: it reports ready to the boot component when it starts.</summary>
public sealed class ReadyOnStartSdkController : Behaviour
{
    protected override void OnStart() => Provider.ScriptRoot?.GetComponent<Main>()?.OnReady();
}
