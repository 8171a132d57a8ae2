using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>Opens the audio output, or the silent backend when there is none.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Opens MonoGame's audio output (<paramref name="open"/> replaces that in tests). No sound device, or
    /// a failing OpenAL start, gives the silent backend, which keeps every source's timing, and one warning.
    /// </summary>
    public static IAudioBackend Create(Func<IAudioBackend>? open = null, Func<bool>? mayHaveOutput = null)
    {
        if (open is null && !(mayHaveOutput ?? (() => SoundDeviceProbe.MayHaveOutput()))())
            return Silent("no sound device was found");
        try
        {
            return (open ?? MonoGameAudioBackend.Open)();
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or DllNotFoundException or TypeInitializationException
                                       or EntryPointNotFoundException or InvalidOperationException or BadImageFormatException)
        {
            return Silent(Reason(ex));
        }
    }

    private static SilentAudioBackend Silent(string reason)
    {
        Log.Warning("Failed to open audio output 'OpenAL': " + reason + ". Sound is off.");
        return new SilentAudioBackend();
    }

    /// <summary>A plain reason: OpenAL's own text refers to console output it never writes.</summary>
    private static string Reason(Exception ex)
    {
        while (ex is TypeInitializationException { InnerException: { } inner }) ex = inner;
        return ex switch
        {
            NoAudioHardwareException => "no usable sound device",
            DllNotFoundException or EntryPointNotFoundException or BadImageFormatException => "the OpenAL library could not be loaded (" + ex.Message + ")",
            _ => ex.Message,
        };
    }
}
