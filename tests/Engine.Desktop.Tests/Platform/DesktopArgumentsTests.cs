namespace Engine.Desktop.Tests;

public sealed class DesktopArgumentsTests
{
    public static TheoryData<string, DeviceProfile?> Valid => new()
    {
        { "", null },
        { "--frames 3", null },
        { "--profile phone", DeviceProfile.Find("phone") },
        { "--profile PHONE-NOTCH", DeviceProfile.Find("phone-notch") },
        { "--screen 800x600", DeviceProfile.Full("custom", 800, 600, 96f) },
        { "--screen 800X600 --dpi 160", DeviceProfile.Full("custom", 800, 600, 160f) },
        { "--dpi 320.5", DeviceProfile.Desktop with { Dpi = 320.5f } },
        { "--safe-area 10,20,1200,680", DeviceProfile.Desktop with { SafeArea = new Rect(10, 20, 1200, 680) } },
        // A new screen size drops the profile's notch unless a safe area is given too.
        { "--profile phone-notch --screen 1000x500", new DeviceProfile("custom", 1000, 500, 400f, new Rect(0, 0, 1000, 500)) },
        { "--profile phone-notch --screen 1000x500 --safe-area 50,0,900,500", new DeviceProfile("custom", 1000, 500, 400f, new Rect(50, 0, 900, 500)) },
        { "--profile tablet --dpi 100", DeviceProfile.Find("tablet")! with { Dpi = 100f } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Device_options_describe_a_profile(string line, DeviceProfile? expected)
    {
        DeviceProfile? profile = DesktopArguments.Parse(Split(line), out _);
        Assert.Equal(expected, profile);
    }

    [Fact]
    public void Options_that_are_not_device_options_are_left_in_order()
    {
        DesktopArguments.Parse(Split("--frames 3 --profile phone --screenshot out.png extra"), out var rest);
        Assert.Equal(["--frames", "3", "--screenshot", "out.png", "extra"], rest);
    }

    [Theory]
    [InlineData("--screen", "Failed to read option '--screen': a value is missing.")]
    [InlineData("--screen --dpi 3", "Failed to read option '--screen': a value is missing.")]
    [InlineData("--screen 800", "Failed to read option '--screen': expected WIDTHxHEIGHT such as 1280x720 (1 to 16384 each), got '800'.")]
    [InlineData("--screen 0x600", "Failed to read option '--screen': expected WIDTHxHEIGHT such as 1280x720 (1 to 16384 each), got '0x600'.")]
    [InlineData("--screen 99999x600", "Failed to read option '--screen': expected WIDTHxHEIGHT such as 1280x720 (1 to 16384 each), got '99999x600'.")]
    [InlineData("--dpi -3", "Failed to read option '--dpi': expected dots per inch between 1 and 2000, got '-3'.")]
    [InlineData("--dpi NaN", "Failed to read option '--dpi': expected dots per inch between 1 and 2000, got 'NaN'.")]
    [InlineData("--safe-area 1,2,3", "Failed to read option '--safe-area': expected x,y,width,height in whole pixels (x, y at least 0; width, height above 0), got '1,2,3'.")]
    [InlineData("--safe-area -1,0,10,10", "Failed to read option '--safe-area': expected x,y,width,height in whole pixels (x, y at least 0; width, height above 0), got '-1,0,10,10'.")]
    [InlineData("--screen 800x600 --safe-area 0,0,801,600", "Failed to read option '--safe-area': the area 0,0,801,600 does not fit the 800x600 screen.")]
    [InlineData("--profile watch", "Failed to read option '--profile': unknown profile 'watch' (known: desktop, phone, phone-small, phone-notch, tablet, tablet-small).")]
    public void Malformed_options_are_refused_with_the_reason(string line, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => DesktopArguments.Parse(Split(line), out _));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void Built_in_profiles_have_safe_areas_inside_their_screens()
    {
        foreach (DeviceProfile p in DeviceProfile.BuiltIn)
        {
            Assert.True(p.SafeArea.XMin >= 0 && p.SafeArea.YMin >= 0 && p.SafeArea.XMax <= p.Width && p.SafeArea.YMax <= p.Height, p.Name);
            Assert.Same(p, DeviceProfile.Find(p.Name));
        }
    }

    [Fact]
    public void A_profile_sets_the_engine_screen()
    {
        var screen = new ScreenInfo();
        DesktopHost.ApplyProfile(screen, DeviceProfile.Find("phone-notch")!);
        Assert.Equal((2340, 1080, 400f), (screen.Width, screen.Height, screen.Dpi));
        Assert.Equal(new Rect(100, 0, 2140, 1080), screen.SafeArea);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
