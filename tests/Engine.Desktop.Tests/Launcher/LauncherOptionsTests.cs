using Launcher;

namespace Engine.Desktop.Tests;

public sealed class LauncherOptionsTests
{
    [Fact]
    public void Launcher_and_device_options_combine()
    {
        LauncherOptions o = LauncherOptions.Parse(["--frames", "12", "--profile", "tablet", "--screenshot", "shot.png", "--scene", "Other"]);
        Assert.Equal(12, o.Frames);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal("Other", o.Scene);
        Assert.Equal("tablet", o.Profile?.Name);
        Assert.False(o.ShowHelp);
    }

    [Fact]
    public void No_options_open_the_demo_scene_until_closed()
    {
        LauncherOptions o = LauncherOptions.Parse([]);
        Assert.Equal((null, null, "Demo", null), (o.Frames, o.ScreenshotPath, o.Scene, o.Profile));
    }

    [Theory]
    [InlineData("--frames 0", "Failed to read option '--frames': expected a whole number of at least 1, got '0'.")]
    [InlineData("--frames -5", "Failed to read option '--frames': expected a whole number of at least 1, got '-5'.")]
    [InlineData("--frames 1e3", "Failed to read option '--frames': expected a whole number of at least 1, got '1e3'.")]
    [InlineData("--screenshot", "Failed to read option '--screenshot': a value is missing.")]
    [InlineData("--fullscreen", "Failed to read option '--fullscreen': unknown option.")]
    [InlineData("--dpi 0", "Failed to read option '--dpi': expected dots per inch between 1 and 2000, got '0'.")]
    public void Bad_options_are_refused_with_the_reason(string line, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => LauncherOptions.Parse(line.Split(' ')));
        Assert.Equal(message, ex.Message);
    }
}
