using Engine;

namespace Client.Tests.Sdk;

/// <summary>The boot's SDK step per platform-edition key and build platform: the controller, its slot, its native calls, and ready.</summary>
public sealed class InitSdkTests
{
    public static TheoryData<string, string, Type, string[], string?> Editions => new()
    {
        // norvale: the activity through getInstance, then the SDK's init.
        { Config_Platform.norvale, PlatformStr.adr, typeof(AndroidSDKController), ["getInstance", "_sdkInit"], null },
        // ebrindor: the engine's current activity is read; no method is called.
        { Config_Platform.ebrindor, PlatformStr.adr, typeof(AndroidSDKController), ["currentActivity"], null },
        { Config_Platform.tessaly, PlatformStr.adr, typeof(AndroidSDKController), [], null },
        { Config_Platform.norvale, PlatformStr.ios, typeof(IosSDKController), [], null },
        { Config_Platform.tessaly, PlatformStr.ios, typeof(IosSDKController), [], null },
        { Config_Platform.falto, PlatformStr.adr, typeof(QuickController), ["init"], "init falto sdk" },
        // velloran: the controller takes the current activity and reports ready on its first frame.
        { Config_Platform.velloran, PlatformStr.adr, typeof(VelloranAdrSDKController), ["currentActivity"], "init velloran sdk" },
    };

    [Theory]
    [MemberData(nameof(Editions))]
    public void Each_edition_gets_its_controller_and_ready_is_reached(string edition, string platform, Type controller, string[] calls, string? line)
    {
        using var scene = new SdkScene(edition, platform: platform);
        scene.Boot.InitSDK();
        scene.Step();

        Component added = Assert.Single(scene.SdkControl.GetComponents<Component>(), c => c is not Transform);
        Assert.IsType(controller, added);
        Component?[] slots = [Provider.AdrSDK, Provider.IosSDK, Provider.QuickSDK, Provider.VelloranSDK];
        Assert.Same(added, Assert.Single(slots, s => s is not null));
        Assert.Equal(calls, scene.Native!.Calls.Calls.Select(c => c.Method));
        if (line is not null) Assert.Contains(line, scene.Lines);
        Assert.True(scene.Boot.IsReady);
        Assert.DoesNotContain(scene.Engine.Logs, l => l.Type >= LogType.Error);
    }

    [Fact]
    public void A_controller_already_on_SDKControl_is_taken_not_added_again()
    {
        using var scene = new SdkScene(Config_Platform.norvale);
        var present = scene.SdkControl.AddComponent<AndroidSDKController>();
        scene.Boot.InitSDK();
        Assert.Same(present, Provider.AdrSDK);
        Assert.Single(scene.SdkControl.GetComponents<AndroidSDKController>());
    }

    [Theory]
    [InlineData(Config_Platform.norvale)]
    [InlineData(Config_Platform.ebrindor)]
    [InlineData(Config_Platform.velloran)]
    [InlineData(Config_Platform.falto)]
    public void Without_a_native_side_the_missing_class_is_logged_by_name_and_ready_is_still_reached(string edition)
    {
        using var scene = new SdkScene(edition, native: new NullNativeBackend());
        scene.Boot.InitSDK();
        scene.Step();
        Assert.True(scene.Boot.IsReady);
        Assert.Contains(scene.Engine.Logs, l => l.Type >= LogType.Error && l.Message.Contains("Failed to find native class '"));
    }

    [Fact]
    public void Without_an_SDKControl_object_the_error_is_logged_and_ready_is_reached()
    {
        using var scene = new SdkScene(Config_Platform.norvale);
        Provider.SDKControl = null;
        scene.Boot.InitSDK();
        Assert.True(scene.Boot.IsReady);
        Assert.Null(Provider.AdrSDK);
        Assert.Contains(scene.Engine.Logs, l => l.Type == LogType.Error && l.Message.Contains("\"SDKControl\""));
    }
}
