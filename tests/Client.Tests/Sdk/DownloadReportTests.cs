namespace Client.Tests.Sdk;

/// <summary>The update screen's download reports reach the native side only for norvale on Android.</summary>
public sealed class DownloadReportTests
{
    [Theory]
    [InlineData(Config_Platform.norvale, PlatformStr.adr, new[] { "_sdkTrackResourceStarted", "_sdkTrackResourceFinished" })]
    [InlineData(Config_Platform.norvale, PlatformStr.ios, new string[0])]
    [InlineData(Config_Platform.ebrindor, PlatformStr.ios, new string[0])]
    [InlineData(Config_Platform.ebrindor, PlatformStr.adr, new string[0])]
    [InlineData(Config_Platform.tessaly, PlatformStr.adr, new string[0])]
    public void Start_and_end_are_reported_by_edition_and_platform(string edition, string platform, string[] calls)
    {
        using var scene = new SdkScene(edition, platform: platform);
        scene.Boot.InitSDK();
        scene.Native!.Calls.Clear();
        CheckUpdateScreen.ReportDownload(started: true);
        CheckUpdateScreen.ReportDownload(started: false);
        Assert.Equal(calls, scene.Native.Calls.Calls.Select(c => c.Method));
    }
}
