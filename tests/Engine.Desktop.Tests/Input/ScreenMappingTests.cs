using System.Numerics;

namespace Engine.Desktop.Tests;

public sealed class ScreenMappingTests
{
    public static TheoryData<ScreenMapping, (int, int, int, int)> Viewports => new()
    {
        { new ScreenMapping(1280, 720, 1280, 720), (0, 0, 1280, 720) },
        { new ScreenMapping(640, 360, 1280, 720), (0, 0, 640, 360) },       // same shape, half size
        { new ScreenMapping(1000, 720, 1280, 720), (0, 79, 1000, 562) },    // narrower window: bars above and below
        { new ScreenMapping(1600, 720, 1280, 720), (160, 0, 1280, 720) },   // wider window: bars left and right
        { new ScreenMapping(0, 0, 1280, 720), (0, 0, 0, 0) },               // minimised
    };

    [Theory]
    [MemberData(nameof(Viewports))]
    public void The_screen_is_centred_and_scaled_to_fit(ScreenMapping mapping, (int, int, int, int) expected) =>
        Assert.Equal(expected, mapping.Viewport);

    public static TheoryData<ScreenMapping, int, int, Vector2> Points => new()
    {
        { new ScreenMapping(200, 100, 200, 100), 0, 0, new Vector2(0, 99) },     // top-left pixel is the top row
        { new ScreenMapping(200, 100, 200, 100), 0, 99, new Vector2(0, 0) },     // bottom-left pixel is row 0
        { new ScreenMapping(200, 100, 200, 100), 150, 30, new Vector2(150, 69) },
        { new ScreenMapping(100, 50, 200, 100), 50, 25, new Vector2(100, 49) },  // half-size window doubles distances
        { new ScreenMapping(300, 100, 200, 100), 50, 50, new Vector2(0, 49) },   // bars: 50 px on each side
        { new ScreenMapping(300, 100, 200, 100), 10, 50, new Vector2(-40, 49) }, // inside the bar: off the screen
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Window_points_map_to_screen_points_with_y_up(ScreenMapping mapping, int x, int y, Vector2 expected) =>
        Assert.Equal(expected, mapping.WindowToScreen(x, y));
}
