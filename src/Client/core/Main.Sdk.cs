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
            // Without a controller nobody would report ready: the update check goes on without an SDK.
            OnReady();
            return;
        }
        try
        {
            switch (Boot.PlatformChannel)
            {
                case Config_Platform.falto:
                    Log.Info("init falto sdk");
                    QuickController quick = Take<QuickController>(host);
                    Provider.QuickSDK = quick;
                    quick.SDKInit();
                    break;
                case Config_Platform.velloran:
                    Log.Info("init velloran sdk");
                    // It reports ready itself on its first frame.
                    Provider.VelloranSDK = Take<VelloranAdrSDKController>(host);
                    break;
                default:
                    if (Provider.Platform == PlatformStr.adr)
                    {
                        AndroidSDKController android = Take<AndroidSDKController>(host);
                        Provider.AdrSDK = android;
                        android.InitSDK();
                    }
                    else
                    {
                        IosSDKController ios = Take<IosSDKController>(host);
                        Provider.IosSDK = ios;
                        ios.InitSDK();
                    }
                    break;
            }
        }
        catch (NativeException ex)
        {
            // The controller has reported ready all the same; the SDK's calls fail until a native side answers.
            Log.Error("Failed to start the SDK controller of the platform edition '" + Boot.PlatformChannel + "': " + ex.Message);
        }
    }

    private static T Take<T>(SceneObject host) where T : Component, new() => host.GetComponent<T>() ?? host.AddComponent<T>();

    /// <summary>True once an SDK controller (or the development path) has reported ready in this boot.</summary>
    public bool IsReady => _ready;

    /// <summary>Another build's keys, for tests that stand for other editions and channels.</summary>
    internal static void UseKeys(string platformChannel, string channel)
    {
        Boot.PlatformChannel = platformChannel;
        Boot.Channel = channel;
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
