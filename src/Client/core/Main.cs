using Engine;

#pragma warning disable IDE1006 // field names are read by the scripts and the other host services

/// <summary>
/// The boot component: configures the application, runs the start-up (package, registry, screen class,
/// server list, SDK controller), hands over to the update screen when the SDK controller is ready, and then
/// forwards every application event and every logged exception to the scripts.
/// </summary>
public sealed partial class Main : Behaviour
{
    // The build's keys and the values taken from the server list belong to the process, not to one boot.
    private static string _platform_channel = BuildKeys.PlatformEdition;
    private static string _channel = BuildKeys.Channel;
    private static string _subChannel = BuildKeys.SubChannel;
    private static int serverType = 2;
    private static string serverIP = "";
    private static bool isEditor = true;
    private static bool _isOpenHotfix;
    private static int _texNum = 4;
    private static string? _useTex;
    private static bool development = true;

    /// <summary>Asset path of the loading background chosen at boot.</summary>
    public static string? TexPath { get; private set; }

    public const string prePath = "Assets/Art/UI/Textures/dl/dl_bg_";

    public static string Channel => _channel;
    public static string SubChannel => _subChannel;
    public static string Platform_channel => _platform_channel;
    public static int GetServerType => serverType;
    public static string GetServerIP => serverIP;
    public static bool GetIsEditor => isEditor;
    public static bool IsHotFix => _isOpenHotfix;
    public static int TexNum => _texNum;
    public static string? UseTex => _useTex;

    public static bool DevelopMent
    {
        get => development;
        set => development = value;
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
        isEditor = Application.IsEditor;
        ChatFilterSource.PlatformChannel = _platform_channel;
        if (!isEditor) development = false;
    }

    protected override void OnDestroyed()
    {
        Log.MessageReceived -= OnReceiveLog;
        if (_host is { IsDisposed: false } host && ReferenceEquals(ClientHost.Current, host)) host.Dispose();
        _host = null;
    }
}
