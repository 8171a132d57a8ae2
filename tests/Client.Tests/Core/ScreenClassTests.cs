using Engine;

namespace Client.Tests.Core;

/// <summary>The boot's screen class (the diagonal in inches from the pixel size and the dpi) and its safe-area inset.</summary>
public sealed class ScreenClassTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(1080, 2340, 400f, 0f, DeviceType.andrPhone, 0f)]     // about 6.4 inches
    [InlineData(2340, 1080, 400f, 0f, DeviceType.andrPhone, 0f)]     // the same screen turned
    [InlineData(1600, 2560, 320f, 80f, DeviceType.andrPad, 80f)]     // about 9.4 inches, a notch inset of 80
    [InlineData(420, 560, 100f, 0f, DeviceType.andrPad, 0f)]         // exactly 7 inches is a pad
    [InlineData(420, 559, 100f, 0f, DeviceType.andrPhone, 0f)]       // just under 7
    [InlineData(1080, 2340, 0f, 0f, DeviceType.andrPad, 0f)]         // no dpi: the division gives infinity
    [InlineData(1280, 720, 300f, -12f, DeviceType.andrPhone, 0f)]    // an inset left of the screen counts as none
    public void The_screen_is_classified_by_its_diagonal_and_the_inset_is_the_safe_areas_left_edge(
        int width, int height, float dpi, float safeX, DeviceType type, float screenFit)
    {
        ScreenInfo screen = _engine.Runtime.Screen;
        screen.SetSize(width, height);
        screen.Dpi = dpi;
        screen.SafeArea = new Rect(safeX, 0, width - 2 * safeX, height);
        Provider.DeviceType = type == DeviceType.andrPad ? DeviceType.andrPhone : DeviceType.andrPad;
        Provider.ScreenFit = -1;

        Main.InitScreenFit();

        Assert.Equal(type, Provider.DeviceType);
        Assert.Equal(screenFit, Provider.ScreenFit);
        Assert.Contains(type == DeviceType.andrPad ? "----- android Pad" : "----- android Phone", _engine.Logs.Select(l => l.Message));
    }
}
