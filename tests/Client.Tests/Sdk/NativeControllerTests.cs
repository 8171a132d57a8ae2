using Engine;
using Engine.Desktop;

namespace Client.Tests.Sdk;

/// <summary>
/// Every operation of the two Android controllers against the desktop native side: the native method, the
/// arguments in order and kind, and the log line written just before the call.
/// </summary>
public sealed class NativeControllerTests
{
    public static TheoryData<string, Action<AndroidSDKController>, string, object?[]> AndroidOperations => new()
    {
        { "AndroidSDK SDKInit", c => c.SDKInit(), "_sdkInit", [] },
        { "AndroidSDK SDKLogin", c => c.SDKLogin(), "_sdkLogin", [] },
        { "AndroidSDK SDKLogout", c => c.SDKLogout(), "_sdkLogout", [] },
        { "AndroidSDK SDKPay", c => c.SDKPay(), "_sdkPay", [] },
        { "AndroidSDK SDKPay orderId: O1 url: http://pay sum: 6 desc: gems ext: x=1", c => c.SDKPay("O1", "http://pay", "6", "gems", "x=1"), "_sdkPay", ["O1", "http://pay", "6", "gems", "x=1"] },
        { "AndroidSDK SDKDashboard", c => c.SDKDashboard(), "_sdkDashboard", [] },
        { "AndroidSDK SDKTrackResourceStarted", c => c.SDKTrackResourceStarted(), "_sdkTrackResourceStarted", [] },
        { "AndroidSDK SDKTrackResourceFinished", c => c.SDKTrackResourceFinished(), "_sdkTrackResourceFinished", [] },
        { "AndroidSDK SDKTrackStartGame", c => c.SDKTrackStartGame("S7"), "_sdkTrackStartGame", ["S7"] },
        { "AndroidSDK SDKTrackRoleChange", c => c.SDKTrackRoleChange("{\"lv\":3}"), "_sdkRoleChange", ["{\"lv\":3}"] },
        { "AndroidSDK SDKTrackLevelAchieved", c => c.SDKTrackLevelAchieved("R1", "S7", "30"), "_sdkTrackLevelAchieved", ["R1", "S7", "30"] },
        { "AndroidSDK SDKTrackVipAchieved", c => c.SDKTrackVipAchieved("R1", "S7", "2"), "_sdkTrackVipAchieved", ["R1", "S7", "2"] },
        { "AndroidSDK SDKLoginToServer", c => c.SDKLoginToServer("S7", "R1"), "_sdkLoginToServer", ["S7", "R1"] },
        // The native side takes the role first: the reverse of the operation's own order.
        { "AndroidSDK SDKTrackTutorialFinish", c => c.SDKTrackTutorialFinish("S7", "R1"), "_sdkTrackTutorialFinish", ["R1", "S7"] },
        { "AndroidSDK SDKBack", c => c.SDKBack(), "_sdkBack", [] },
    };

    public static TheoryData<string, Action<VelloranAdrSDKController>, string, object?[]> VelloranOperations => new()
    {
        { "VelloranSDK SDKInit", c => c.SDKInit(), "_sdkInit", [] },
        { "VelloranSDK SDKLogin", c => c.SDKLogin(), "_sdkLogin", [] },
        { "VelloranSDK SDKLogout", c => c.SDKLogout(), "_sdkLogout", [] },
        { "VelloranSDK SDKPay orderId: O1 url: http://pay sum: 6 productId: P9 desc: gems ext: x=1", c => c.SDKPay("O1", "http://pay", "6", "P9", "gems", "x=1"), "_sdkPay", ["O1", "http://pay", "6", "P9", "gems", "x=1"] },
        // The type crosses as a native integer.
        { "VelloranSDK SDKRoleChange", c => c.SDKRoleChange(3, "{\"lv\":3}"), "_sdkRoleChange", [3L, "{\"lv\":3}"] },
        { "VelloranSDK SDKBack", c => c.SDKBack(), "_sdkBack", [] },
    };

    [Theory]
    [MemberData(nameof(AndroidOperations))]
    public void Android_controller_logs_the_request_then_calls_the_activity(string line, Action<AndroidSDKController> operation, string method, object?[] args)
    {
        using var scene = new SdkScene(Config_Platform.norvale);
        scene.Boot.InitSDK();
        AssertCall(scene, () => operation(Provider.AdrSDK!), line, method, args);
    }

    [Theory]
    [MemberData(nameof(VelloranOperations))]
    public void Velloran_controller_logs_the_request_then_calls_the_current_activity(string line, Action<VelloranAdrSDKController> operation, string method, object?[] args)
    {
        using var scene = new SdkScene(Config_Platform.velloran, Config_Channel.dravik_vl);
        scene.Boot.InitSDK();
        scene.Step();
        AssertCall(scene, () => operation(Provider.VelloranSDK!), line, method, args);
    }

    private static void AssertCall(SdkScene scene, Action operation, string line, string method, object?[] args)
    {
        DesktopNativeSide native = scene.Native!;
        native.Calls.Clear();
        string? lastLineAtCall = null;
        native.Calls.Recorded += _ => lastLineAtCall = scene.Lines[^1];
        operation();
        NativeCall call = Assert.Single(native.Calls.Calls);
        Assert.Equal("MainActivity", call.ClassName);
        Assert.Equal(method, call.Method);
        Assert.Equal(args, call.Args);
        Assert.Equal(args.Select(a => a?.GetType()), call.Args.Select(a => a?.GetType()));
        Assert.Equal(line, lastLineAtCall);
    }

    [Theory]
    [InlineData(Config_Channel.dravik01_vl, true)]
    [InlineData(Config_Channel.dravik_vl, false)]
    [InlineData(Config_Channel.tessaly, false)]
    public void Android_back_reaches_the_native_side_only_for_dravik01_vl(string channel, bool sent)
    {
        using var scene = new SdkScene(Config_Platform.norvale, channel);
        scene.Boot.InitSDK();
        scene.Native!.Calls.Clear();
        int lines = scene.Lines.Count;
        Provider.AdrSDK!.SDKBack();
        Assert.Equal(sent, scene.Native.Calls.Calls.Count == 1);
        Assert.Equal(sent ? 1 : 0, scene.Lines.Count - lines);
    }

    [Fact]
    public void Velloran_back_has_no_channel_condition()
    {
        using var scene = new SdkScene(Config_Platform.velloran, Config_Channel.tessaly);
        scene.Boot.InitSDK();
        scene.Step();
        Provider.VelloranSDK!.SDKBack();
        Assert.Single(scene.Native!.Calls.Of("_sdkBack"));
    }

    [Theory]
    [InlineData(Config_Platform.norvale, "OnLoginCallback", "norvale登录返回信息: ", "login")]
    [InlineData(Config_Platform.norvale, "OnLogoutCallback", "norvalesdk登出返回信息: ", "logout")]
    [InlineData(Config_Platform.velloran, "OnLoginCallback", "sdk登录返回信息: ", "login")]
    [InlineData(Config_Platform.velloran, "OnLogoutCallback", "sdk登出返回信息: ", "logout")]
    [InlineData(Config_Platform.norvale, "OnPayCallback", "sdk支付返回信息: ", "pay")]
    [InlineData(Config_Platform.velloran, "OnPayCallback", "sdk支付返回信息: ", "pay")]
    public void Native_answers_to_SDKControl_reach_the_scripts_unchanged(string edition, string method, string line, string function)
    {
        using var scene = new SdkScene(edition);
        scene.Scripts("got = {}\nfunction OnSDKLogin(s) got.login = s end\nfunction OnSDKLogout(s) got.logout = s end\nfunction OnSDKPaySuccess(s) got.pay = s end");
        scene.Boot.InitSDK();
        scene.Step();
        scene.Engine.Runtime.SendNativeMessage("SDKControl", method, "raw;text;☃");
        scene.Step();
        Assert.Contains(line + "raw;text;☃", scene.Lines);
        Assert.Equal("raw;text;☃", scene.Eval("return got." + function));
    }

    [Theory]
    [InlineData(Config_Platform.norvale, "norvale登录返回信息: ")]
    [InlineData(Config_Platform.velloran, "sdk登录返回信息: ")]
    public void A_successful_login_reaches_the_scripts_whole_and_the_log_without_its_token(string edition, string line)
    {
        const string answer = "1;10001;1798193795.97b4afa1657fa706a6374b181a01c20f";
        using var scene = new SdkScene(edition);
        scene.Scripts("function OnSDKLogin(s) got = s end");
        scene.Boot.InitSDK();
        scene.Step();
        scene.Engine.Runtime.SendNativeMessage("SDKControl", "OnLoginCallback", answer);
        scene.Step();
        Assert.Equal(answer, scene.Eval("return got"));
        Assert.Contains(line + "1;10001;1798…", scene.Lines);
        Assert.DoesNotContain(scene.Engine.Logs, l => l.Message.Contains("97b4afa1", StringComparison.Ordinal));
    }

    [Fact]
    public void Before_its_first_frame_the_velloran_request_is_logged_and_fails_naming_the_method()
    {
        using var scene = new SdkScene(Config_Platform.velloran, Config_Channel.dravik_vl);
        scene.Boot.InitSDK();
        var ex = Assert.Throws<NativeException>(() => Provider.VelloranSDK!.SDKLogin());
        Assert.Equal("VelloranSDK SDKLogin", scene.Lines[^1]);
        Assert.Contains("'_sdkLogin'", ex.Message);
        Assert.Empty(scene.Native!.Calls.Of("_sdkLogin"));
    }

    [Fact]
    public void Without_a_native_object_the_android_request_is_logged_and_goes_nowhere()
    {
        using var scene = new SdkScene(Config_Platform.tessaly);
        scene.Boot.InitSDK();
        Provider.AdrSDK!.SDKLogin();
        Assert.Contains("AndroidSDK SDKLogin", scene.Lines);
        Assert.Contains(scene.Engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("'_sdkLogin'") && l.Message.Contains("'tessaly'"));
        Assert.Empty(scene.Native!.Calls.Calls);
    }

    [Fact]
    public void The_ios_controller_only_reports_ready_and_its_track_ids_count_in_thousands()
    {
        using var scene = new SdkScene(Config_Platform.ebrindor, platform: PlatformStr.ios);
        scene.Boot.InitSDK();
        IosSDKController ios = Provider.IosSDK!;
        ios.SDKLogin();
        ios.SDKTracking(nameof(IosSDKTrackId.StartHotFix), "0");
        ios.SDKPay();
        Assert.True(scene.Boot.IsReady);
        Assert.Empty(scene.Native!.Calls.Calls);
        Assert.Equal(1000000, (int)IosSDKTrackId.StartGame);
        Assert.Equal(1004000, (int)IosSDKTrackId.EndLoadRes);
        Assert.Equal(1030000, (int)IosSDKTrackId.ServerOpen);
        Assert.Equal(31, Enum.GetValues<IosSDKTrackId>().Length);
        Assert.All(Enum.GetValues<IosSDKTrackId>().Select((id, k) => (id, k)), p => Assert.Equal(1000000 + 1000 * p.k, (int)p.id));
    }

    [Fact]
    public void A_failing_native_call_reaches_the_calling_script_as_an_error_naming_it()
    {
        using var scene = new SdkScene(Config_Platform.velloran, native: new NullNativeBackend());
        scene.Scripts("");
        scene.Boot.InitSDK();
        scene.Step();
        object? error = scene.Eval("local ok, e = pcall(function() Provider.VelloranSDK:SDKLogin() end) return tostring(e)");
        Assert.Contains("Failed to call native method '_sdkLogin'", Assert.IsType<string>(error));
        Assert.Contains("VelloranSDK SDKLogin", scene.Lines);
    }
}
