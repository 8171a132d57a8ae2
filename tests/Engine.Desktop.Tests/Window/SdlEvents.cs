using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

/// <summary>Posts window events through SDL, as the desktop would when the user acts on the window.</summary>
internal static unsafe class SdlEvents
{
    private const uint SdlQuit = 0x100;

    /// <summary>The event the window's close button sends.</summary>
    public static void PostQuit()
    {
        IntPtr lib = NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
        var push = (delegate* unmanaged<byte*, int>)NativeLibrary.GetExport(lib, "SDL_PushEvent");
        byte* e = stackalloc byte[64]; // an SDL_Event is a 56-byte union
        new Span<byte>(e, 64).Clear();
        *(uint*)e = SdlQuit;
        Assert.Equal(1, push(e));
    }
}
