using Engine;

// The screen's class and safe-area inset, for the scripts.
public sealed partial class Main
{
    /// <summary>Classifies the screen by its diagonal in inches (7 or more is a pad) and records the safe-area inset.</summary>
    public static void InitScreenFit()
    {
        DeviceType type = ClassifyScreen(Screen.Width, Screen.Height, Screen.Dpi);
        Log.Info(type == DeviceType.andrPad ? "----- android Pad" : "----- android Phone");
        Provider.DeviceType = type;
        float x = Screen.SafeArea.X;
        Provider.ScreenFit = x > 0 ? x : 0;
    }

    // The square sum is taken in 32-bit integers, as the scripts' reference figures were; 0 dpi gives infinity: a pad.
    internal static DeviceType ClassifyScreen(int width, int height, float dpi)
    {
        int squares = unchecked(width * width + height * height);
        float inches = MathF.Sqrt(squares) / dpi;
        return inches >= 7f ? DeviceType.andrPad : DeviceType.andrPhone;
    }
}
