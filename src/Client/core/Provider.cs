using Engine;

/// <summary>
/// The static registry through which host code and the scripts find the host's long-lived objects.
/// It has no behaviour of its own: the boot sequence fills the slots; the scripts read and write them.
/// Main thread only.
/// </summary>
// The slots are the boot's state (BootState): they live on across a restart until the next boot fills them.
public static class Provider
{
    /// <summary>The boot component's scene object; the Lua looper lives there.</summary>
    public static SceneObject? ScriptRoot
    {
        get => BootState.Current.ScriptRoot;
        set => BootState.Current.ScriptRoot = value;
    }

    /// <summary>The scene object named "SDKControl", host of the SDK controllers.</summary>
    public static SceneObject? SDKControl
    {
        get => BootState.Current.SDKControl;
        set => BootState.Current.SDKControl = value;
    }

    /// <summary>The component that runs the host's resumable routines (the boot component).</summary>
    public static Behaviour? CoroutineStarter
    {
        get => BootState.Current.CoroutineStarter;
        set => BootState.Current.CoroutineStarter = value;
    }

    /// <summary>Left inset of the screen's safe area in pixels, or 0.</summary>
    public static float ScreenFit
    {
        get => BootState.Current.SafeAreaInset;
        set => BootState.Current.SafeAreaInset = value;
    }

    /// <summary>The resource manifest version as text; "0" until the update screen completes.</summary>
    public static string ResVer
    {
        get => BootState.Current.ResVer;
        set => BootState.Current.ResVer = value;
    }

    /// <summary>The script runtime manager on the boot object.</summary>
    public static LuaManager? LuaMgr
    {
        get => BootState.Current.Service<LuaManager>();
        set => BootState.Current.SetService(value);
    }

    /// <summary>The resource manager on the boot object, for the scripts.</summary>
    public static IResourcesManager? IResMgr
    {
        get => BootState.Current.Service<IResourcesManager>();
        set => BootState.Current.SetService(value);
    }

    /// <summary>The generic Android SDK controller, when the build uses it.</summary>
    public static AndroidSDKController? AdrSDK
    {
        get => BootState.Current.Service<AndroidSDKController>();
        set => BootState.Current.SetService(value);
    }

    /// <summary>The iOS SDK controller, when the build uses it.</summary>
    public static IosSDKController? IosSDK
    {
        get => BootState.Current.Service<IosSDKController>();
        set => BootState.Current.SetService(value);
    }

    /// <summary>The aggregator SDK controller (edition falto).</summary>
    public static QuickController? QuickSDK
    {
        get => BootState.Current.Service<QuickController>();
        set => BootState.Current.SetService(value);
    }

    /// <summary>The publisher's Android SDK controller (edition velloran).</summary>
    public static VelloranAdrSDKController? VelloranSDK
    {
        get => BootState.Current.Service<VelloranAdrSDKController>();
        set => BootState.Current.SetService(value);
    }

    /// <summary>The device orientation manager; only the scripts set it.</summary>
    public static GyroManager? GyroMgr
    {
        get => BootState.Current.Service<GyroManager>();
        set => BootState.Current.SetService(value);
    }

    /// <summary>The device class from the screen's size; 0 until the boot has classified it.</summary>
    public static DeviceType DeviceType
    {
        get => BootState.Current.DeviceType;
        set => BootState.Current.DeviceType = value;
    }

    // Facts read afresh on every access.
    /// <summary>The platform this build stands for: "Android" unless the launcher says "iOS".</summary>
    public static string Platform => BootState.Current.Platform;
    /// <summary>The build's channel key.</summary>
    public static string Channel => BootState.Current.Channel;
    /// <summary>The build's sub-channel key.</summary>
    public static string SubChannel => BootState.Current.SubChannel;
    /// <summary>The build's publishing edition (which SDK controller it uses).</summary>
    public static string Platform_channel => BootState.Current.PlatformChannel;
    /// <summary>The server type of the last server-list entry for this platform; 2 until the list is read.</summary>
    public static int GetServerType => BootState.Current.ServerType;
    /// <summary>The game server address of the last server-list entry for this platform; "" until the list is read.</summary>
    public static string GetServerIP => BootState.Current.ServerIP;
    /// <summary>Every game server address the server list names for this platform, in list order (a copy).</summary>
    public static string[] GetServerList => BootState.Current.ServerList;
    /// <summary>The application's editor flag as the boot read it (true until the boot has run): development runs on the desktop host have it set.</summary>
    public static bool IsEditor => BootState.Current.IsEditor;
    /// <summary>How many loading backgrounds the server list offers; 4 until the list is read.</summary>
    public static int TexNum => BootState.Current.TexNum;
    /// <summary>Whether the device reports a notch (true until the native side has answered).</summary>
    public static bool HasNotch => GyroManager.Notch;

    /// <summary>"Ver." + the application version + "." + the resource manifest's version, or "0" without one.</summary>
    public static string Ver => VersionText.Current;
}
