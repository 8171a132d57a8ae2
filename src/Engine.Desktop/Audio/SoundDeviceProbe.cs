namespace Engine.Desktop;

/// <summary>
/// Looks for a sound output before OpenAL is started: on a machine with none, OpenAL's own start
/// prints a screen of ALSA errors and a warning that points at details it never prints.
/// </summary>
public static class SoundDeviceProbe
{
    /// <summary>
    /// False only when this is Linux and nothing could play sound: no ALSA device, no PulseAudio or
    /// PipeWire server, and no OpenAL driver chosen by hand (ALSOFT_DRIVERS, e.g. "null" in tests).
    /// </summary>
    public static bool MayHaveOutput(Func<string, string?>? environment = null, Func<string, bool>? exists = null, bool? linux = null)
    {
        if (!(linux ?? OperatingSystem.IsLinux())) return true;
        environment ??= Environment.GetEnvironmentVariable;
        exists ??= path => File.Exists(path) || Directory.Exists(path);
        if (!string.IsNullOrEmpty(environment("ALSOFT_DRIVERS")) || !string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        if (exists("/dev/snd")) return true;
        string? runtimeDir = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir)
            && (exists(Path.Combine(runtimeDir, "pulse", "native")) || exists(Path.Combine(runtimeDir, "pipewire-0")));
    }
}
