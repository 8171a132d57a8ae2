using Engine;

#pragma warning disable IDE1006 // field names are read by the scripts and the other host services

/// <summary>
/// The boot component: configures the application, runs the start-up (package, registry, screen class,
/// server list, SDK controller), hands over to the update screen when the SDK controller is ready, and then
/// forwards every application event and every logged exception to the scripts.
/// </summary>
public sealed partial class Main : Behaviour, IBootComponent
{
    // The boot's settings and the values taken from the server list are the boot's state (see BootState);
    // these are the names the scripts and the other host services read.
    private static BootState Boot => BootState.Current;

    /// <summary>Asset path of the loading background chosen at boot.</summary>
    public static string? TexPath => Boot.TexPath;

    public const string prePath = "Assets/Art/UI/Textures/dl/dl_bg_";

    public static string Channel => Boot.Channel;
    public static string SubChannel => Boot.SubChannel;
    public static string Platform_channel => Boot.PlatformChannel;
    public static int GetServerType => Boot.ServerType;
    public static string GetServerIP => Boot.ServerIP;
    public static bool GetIsEditor => Boot.IsEditor;
    public static bool IsHotFix => Boot.IsHotfixOpen;
    public static int TexNum => Boot.TexNum;
    public static string? UseTex => Boot.UseTex;

    public static bool DevelopMent
    {
        get => Boot.Development;
        set => Boot.Development = value;
    }

    private ClientHost? _host;

    protected override void OnCreated()
    {
        // Each boot owns the host services; the restart ends them with this component's object.
        _host = ClientHost.Current ?? new ClientHost(new ClientHostOptions { MessageBox = PackageMessageBoxBackend.Instance });
        Application.RunInBackground = true;
        Application.SleepTimeout = Application.NeverSleep;
        Log.ConsoleOutput = true;
        _mainThread = SynchronizationContext.Current;
        Log.MessageReceived += OnReceiveLog;
        Boot.IsEditor = Application.IsEditor;
        ChatFilterSource.PlatformChannel = Boot.PlatformChannel;
        if (!Boot.IsEditor) Boot.Development = false;
    }

    protected override void OnDestroyed()
    {
        Log.MessageReceived -= OnReceiveLog;
        if (_host is { IsDisposed: false } host && ReferenceEquals(ClientHost.Current, host)) host.Dispose();
        _host = null;
    }
}
