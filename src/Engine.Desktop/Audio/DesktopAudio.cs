using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>Opens the audio output, or the silent backend when there is none.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Opens MonoGame's audio output (<paramref name="open"/> replaces that in tests). A missing device or
    /// a failing OpenAL start gives the silent backend, which keeps every source's timing, and a warning.
    /// </summary>
    public static IAudioBackend Create(Func<IAudioBackend>? open = null)
    {
        try
        {
            return (open ?? MonoGameAudioBackend.Open)();
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                       or EntryPointNotFoundException or InvalidOperationException or BadImageFormatException)
        {
            Log.Warning("Failed to open audio output 'OpenAL': " + Reason(ex) + ". Sound is off.");
            return new SilentAudioBackend();
        }
    }

    private static string Reason(Exception ex)
    {
        while (ex is TypeInitializationException { InnerException: { } inner }) ex = inner;
        return ex.GetType().Name + ": " + ex.Message;
    }
}
