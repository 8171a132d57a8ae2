using Engine;
using Engine.Desktop;
using LuaBinding;
using LuaBinding.Generated;

namespace Client.Tests.Sdk;

/// <summary>
/// A headless engine with the desktop native side, a boot object with its boot component (kept from starting,
/// so nothing but the SDK step runs), the "SDKControl" object and the build keys of one edition. Restores the
/// keys and the registry's SDK slots when disposed.
/// </summary>
internal sealed class SdkScene : IDisposable
{
    private LuaState? _lua;

    public SdkScene(string platformChannel, string channel = Config_Channel.dravik01_vl, string platform = PlatformStr.adr, INativeBackend? native = null)
    {
        Native = native as DesktopNativeSide;
        Engine = new HeadlessEngine(native: native ?? new DesktopNativeSide());
        Native ??= Engine.Runtime.Native as DesktopNativeSide;
        Main.UseKeys(platformChannel, channel);
        BuildKeys.UsePlatform(platform);
        GyroManager.ResetNotch();
        var enter = new SceneObject("GameEnter");
        Root = new SceneObject("Main");
        Root.SetParent(enter);
        Boot = Root.AddComponent<Main>();
        Boot.Enabled = false;
        SdkControl = new SceneObject("SDKControl");
        Provider.ScriptRoot = Root;
        Provider.SDKControl = SdkControl;
    }

    public HeadlessEngine Engine { get; }

    /// <summary>The desktop native side, unless the scene was made with another.</summary>
    public DesktopNativeSide? Native { get; }

    public SceneObject Root { get; }

    public Main Boot { get; }

    public SceneObject SdkControl { get; }

    public List<string> Lines => Engine.Logs.Select(l => l.Message).ToList();

    public void Step(int frames = 1) => Engine.Steps(frames);

    /// <summary>Starts a Lua runtime with the host classes and binds the scripts' functions to the running host's caller.</summary>
    public LuaState Scripts(string init)
    {
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        reader.AddCode("Init", init);
        _lua = new LuaState(reader);
        _lua.Start();
        ClientLuaExports.Register(_lua);
        ClientLuaExports.RegisterDelegates(_lua);
        ClientHost.Current!.Caller.Init(_lua);
        return _lua;
    }

    public object? Eval(string code) => _lua!.DoString(code, "probe.lua");

    public void Dispose()
    {
        _lua?.Dispose();
        Main.UseKeys(BuildKeys.PlatformEdition, BuildKeys.Channel);
        BuildKeys.UsePlatform(PlatformStr.adr);
        Provider.ScriptRoot = null;
        Provider.SDKControl = null;
        Provider.AdrSDK = null;
        Provider.IosSDK = null;
        Provider.QuickSDK = null;
        Provider.VelloranSDK = null;
        Provider.GyroMgr = null;
        GyroManager.ResetNotch();
        Engine.Dispose();
        ClientHost.Current?.Dispose();
    }
}
