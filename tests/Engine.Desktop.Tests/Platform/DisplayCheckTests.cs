namespace Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    private const string NotSet = "there is no display (DISPLAY is not set)";

    [Theory]
    [InlineData(null, null, null, true, NotSet)]
    [InlineData("", "", "", true, NotSet)]
    [InlineData(":0", null, null, true, null)]
    [InlineData(":77", null, null, true, "there is no display (no X server answers on DISPLAY ':77')")]
    [InlineData(":77.0", null, null, true, "there is no display (no X server answers on DISPLAY ':77.0')")]
    [InlineData("unix:77", null, null, true, "there is no display (no X server answers on DISPLAY 'unix:77')")]
    [InlineData("remote:77", null, null, true, null)]       // a display over the network is not probed
    [InlineData(null, "wayland-0", null, true, null)]
    [InlineData(null, null, "offscreen", true, null)]       // a driver chosen by hand is trusted
    [InlineData(":77", null, "x11", true, null)]
    [InlineData(null, null, null, false, null)]             // Windows and macOS name no display
    public void A_window_needs_a_named_display_that_answers_on_unix_desktops(string? display, string? wayland, string? driver, bool unix, string? problem)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        // Display 0 answers, every other is silent.
        Assert.Equal(problem, DisplayCheck.MissingDisplay(name => env.GetValueOrDefault(name), unix, shown => shown == ":0"));
    }

    [Fact]
    public void The_display_the_tests_run_on_answers_its_probe()
    {
        // Window tests run on a display (Xvfb under test.sh); the real connection probe must find it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        Assert.Null(DisplayCheck.MissingDisplay());
        Assert.Equal("there is no display (no X server answers on DISPLAY ':65000')",
            DisplayCheck.MissingDisplay(name => name == "DISPLAY" ? ":65000" : null, unixDesktop: true));
    }

    [Fact]
    public void The_failure_names_the_reason_in_one_line()
    {
        var ex = new DisplayUnavailableException("the graphics device could not be created (Failed to create graphics device!)");
        Assert.Equal("Failed to open the window: the graphics device could not be created (Failed to create graphics device!).", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }
}
