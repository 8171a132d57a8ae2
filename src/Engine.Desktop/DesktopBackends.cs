namespace Engine.Desktop;

/// <summary>What a desktop runtime is made with: the window's renderer, the audio output and the screen.</summary>
public sealed record DesktopBackends(DesktopRenderer Renderer, IAudioBackend Audio, ScreenInfo Screen)
{
    /// <summary>Engine options with these backends and nothing else set.</summary>
    public EngineOptions ToOptions() => new() { Renderer = Renderer, Audio = Audio, Screen = Screen };
}
