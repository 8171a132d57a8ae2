using Engine;
using Engine.Desktop;

namespace Client.Tests.Sdk;

/// <summary>The notch flag from the notch-query class of the native side, and the rotation switch.</summary>
public sealed class GyroManagerTests
{
    [Theory]
    [InlineData(false, "是否为刘海屏: False")]
    [InlineData(true, "是否为刘海屏: True")]
    public void The_flag_is_the_native_answer_for_the_simulated_screen(bool notched, string line)
    {
        using var scene = new SdkScene(Config_Platform.velloran);
        ScreenInfo screen = scene.Engine.Runtime.Screen;
        DesktopHost.ApplyProfile(screen, notched ? DeviceProfile.Find("phone-notch")! : DeviceProfile.Find("phone")!);
        Assert.True(Provider.HasNotch);       // true before the component has started
        var gyro = new SceneObject("Gyro").AddComponent<GyroManager>();
        Assert.Null(Provider.GyroMgr);
        scene.Step();
        Assert.Equal(notched, Provider.HasNotch);
        Assert.Equal(notched, GyroManager.Notch);
        Assert.Contains(line, scene.Lines);
        Assert.Contains("------- CurOrientation ... LandscapeLeft", scene.Lines);
        Assert.Equal(ScreenOrientation.LandscapeLeft, gyro.CurOrientation);
        Assert.Equal(["hasNotch"], scene.Native!.Calls.Calls.Select(c => c.Method));
        Assert.Equal(0, scene.Engine.Runtime.OpenNativeHandles);
    }

    [Fact]
    public void A_missing_query_class_is_logged_and_leaves_the_flag_true()
    {
        using var scene = new SdkScene(Config_Platform.velloran, native: new NullNativeBackend());
        new SceneObject("Gyro").AddComponent<GyroManager>();
        scene.Step();
        Assert.True(Provider.HasNotch);
        Assert.Contains(scene.Engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("'" + GyroManager.NotchClassName + "'"));
        Assert.DoesNotContain(scene.Lines, l => l.StartsWith("是否为刘海屏", StringComparison.Ordinal));
        Assert.Equal(0, scene.Engine.Runtime.OpenNativeHandles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_rotation_lock_sets_all_four_orientations(bool allow)
    {
        using var scene = new SdkScene(Config_Platform.velloran);
        var gyro = new SceneObject("Gyro").AddComponent<GyroManager>();
        gyro.SetGyroLock(allow);
        ScreenInfo s = scene.Engine.Runtime.Screen;
        Assert.Equal([allow, allow, allow, allow], [s.AutorotateToLandscapeLeft, s.AutorotateToLandscapeRight, s.AutorotateToPortrait, s.AutorotateToPortraitUpsideDown]);
    }
}
