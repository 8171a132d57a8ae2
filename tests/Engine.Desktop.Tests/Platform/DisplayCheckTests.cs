namespace Engine.Desktop.Tests;

public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, null, true, false)]
    [InlineData("", "", "", true, false)]
    [InlineData(":0", null, null, true, true)]
    [InlineData(null, "wayland-0", null, true, true)]
    [InlineData(null, null, "offscreen", true, true)]   // a driver chosen by hand is trusted
    [InlineData(null, null, null, false, true)]         // Windows and macOS name no display
    public void A_window_needs_a_named_display_on_unix_desktops(string? display, string? wayland, string? driver, bool unix, bool usable)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = driver };
        string? problem = DisplayCheck.MissingDisplay(name => env.GetValueOrDefault(name), unix);
        if (usable) Assert.Null(problem);
        else Assert.Equal("there is no display (DISPLAY is not set)", problem);
    }

    [Fact]
    public void The_failure_names_the_reason_in_one_line()
    {
        var ex = new DisplayUnavailableException("the graphics device could not be created (Failed to create graphics device!)");
        Assert.Equal("Failed to open the window: the graphics device could not be created (Failed to create graphics device!).", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }
}
