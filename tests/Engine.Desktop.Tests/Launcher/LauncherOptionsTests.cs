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
    public void The_profiler_s_options_leave_the_device_profile_alone()
    {
        LauncherOptions o = LauncherOptions.Parse(["--dev", "--trace-frames", "300", "--trace-out", "play.json", "--profile", "phone"]);
        Assert.Equal((300, "play.json", "phone", true), (o.TraceFrames, o.TraceOut, o.Profile?.Name, o.Development));
        Assert.Equal((null, null), (LauncherOptions.Parse([]).TraceFrames, LauncherOptions.Parse([]).TraceOut));
    }

    [Fact]
    public void The_debugger_s_port_comes_with_development_mode()
    {
        Assert.Equal(4711, LauncherOptions.Parse(["--dev", "--debug-port", "4711", "--headless"]).DebugPort);
        Assert.Null(LauncherOptions.Parse(["--dev"]).DebugPort);
    }

    [Fact]
    public void No_options_run_the_whole_flow_against_the_development_hosts()
    {
        LauncherOptions o = LauncherOptions.Parse([]);
        Assert.Equal((null, null, null, null), (o.Frames, o.ScreenshotPath, o.Scene, o.Profile));
        Assert.Equal((false, false, "Android", null, null), (o.Development, o.Headless, o.Platform, o.ConfigurationHost, o.UpdateHost));
    }

    [Fact]
    public void Flow_options_name_the_mode_the_platform_and_outside_hosts()
    {
        LauncherOptions o = LauncherOptions.Parse(["--dev", "--headless", "--platform", "ios", "--config-host", "http://cfg.example/", "--update-host", "https://cdn.example/linux/"]);
        Assert.Equal((true, true, "iOS", "http://cfg.example/", "https://cdn.example/linux/"), (o.Development, o.Headless, o.Platform, o.ConfigurationHost, o.UpdateHost));
    }

    [Theory]
    [InlineData("--frames 0", "Failed to read option '--frames': expected a whole number of at least 1, got '0'.")]
    [InlineData("--frames -5", "Failed to read option '--frames': expected a whole number of at least 1, got '-5'.")]
    [InlineData("--frames 1e3", "Failed to read option '--frames': expected a whole number of at least 1, got '1e3'.")]
    [InlineData("--screenshot", "Failed to read option '--screenshot': a value is missing.")]
    [InlineData("--trace-frames 0", "Failed to read option '--trace-frames': expected a whole number of at least 1, got '0'.")]
    [InlineData("--trace-frames ten", "Failed to read option '--trace-frames': expected a whole number of at least 1, got 'ten'.")]
    [InlineData("--trace-frames 300 --trace-out", "Failed to read option '--trace-out': a value is missing.")]
    [InlineData("--fullscreen", "Failed to read option '--fullscreen': unknown option.")]
    [InlineData("--dpi 0", "Failed to read option '--dpi': expected dots per inch between 1 and 2000, got '0'.")]
    [InlineData("--platform Windows", "Failed to read option '--platform': expected Android or iOS, got 'Windows'.")]
    [InlineData("--config-host ftp://x/", "Failed to read option '--config-host': expected an http or https address, got 'ftp://x/'.")]
    [InlineData("--dev --debug-port 0", "Failed to read option '--debug-port': expected a port from 1 to 65535, got '0'.")]
    [InlineData("--dev --debug-port 70000", "Failed to read option '--debug-port': expected a port from 1 to 65535, got '70000'.")]
    [InlineData("--dev --debug-port", "Failed to read option '--debug-port': a value is missing.")]
    [InlineData("--debug-port 4711", "Failed to read option '--debug-port': the script debugger needs development mode (--dev).")]
    public void Bad_options_are_refused_with_the_reason(string line, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => LauncherOptions.Parse(line.Split(' ')));
        Assert.Equal(message, ex.Message);
    }
}
