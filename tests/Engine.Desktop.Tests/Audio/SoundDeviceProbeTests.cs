namespace Engine.Desktop.Tests;

public sealed class SoundDeviceProbeTests
{
    [Theory]
    [InlineData(null, null, null, "", false)]
    [InlineData("null", null, null, "", true)]                       // OpenAL's driver chosen by hand (tests, CI)
    [InlineData(null, "tcp:host", null, "", true)]
    [InlineData(null, null, null, "/dev/snd", true)]
    [InlineData(null, null, "/run/user/1000", "/run/user/1000/pulse/native", true)]
    [InlineData(null, null, "/run/user/1000", "/run/user/1000/pipewire-0", true)]
    [InlineData(null, null, "/run/user/1000", "/run/user/1000/other", false)]
    public void Linux_without_a_device_or_sound_server_has_no_output(string? alsoft, string? pulse, string? runtimeDir, string existing, bool mayHave)
    {
        var env = new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = alsoft, ["PULSE_SERVER"] = pulse, ["XDG_RUNTIME_DIR"] = runtimeDir };
        bool result = SoundDeviceProbe.MayHaveOutput(name => env.GetValueOrDefault(name), path => path == existing, linux: true);
        Assert.Equal(mayHave, result);
    }

    [Fact]
    public void Other_systems_are_left_to_OpenAL() =>
        Assert.True(SoundDeviceProbe.MayHaveOutput(_ => null, _ => false, linux: false));
}
