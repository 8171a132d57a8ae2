using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Opens and closes a connection to an X display through libX11, the library the window's X11 driver
/// talks to the server with, so the answer is the one the window will get (sockets and authority included).
/// </summary>
internal static partial class XDisplayProbe
{
    private const string LibX11 = "libX11.so.6";

    /// <summary>True when an X server accepts a connection to <paramref name="display"/>; null when libX11 is not installed.</summary>
    public static bool? Answers(string display)
    {
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero) return false;
            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(IntPtr display);
}
