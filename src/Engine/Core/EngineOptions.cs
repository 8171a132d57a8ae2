namespace Engine;

/// <summary>What a runtime is created with. Every member has a headless default.</summary>
public sealed class EngineOptions
{
    /// <summary>Real-time source; a <see cref="FakeClock"/> in tests.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Writable per-user folder (downloads, preferences, logs). Default: the user's application data folder.</summary>
    public string? PersistentDataPath { get; init; }

    /// <summary>Read-only installed data folder (installed bundles, scenes). Default: "Data" beside the executable.</summary>
    public string? DataPath { get; init; }

    /// <summary>Application folder name under the user's data folder.</summary>
    public string ProductName { get; init; } = "GameHost";

    public string Version { get; init; } = "1.0.0";

    /// <summary>The application's package identifier; the native side names the application's classes after it.</summary>
    public string Identifier { get; init; } = "org.gamehost.client";

    /// <summary>The native side (classes by name, messages to scene objects); default has none.</summary>
    public INativeBackend? Native { get; init; }

    public bool IsEditor { get; init; }

    public ScreenInfo? Screen { get; init; }

    public IRenderBackend? Renderer { get; init; }

    public IAudioBackend? Audio { get; init; }

    /// <summary>Gives the template document of a scene by name; default reads "Scenes/NAME.json" under <see cref="DataPath"/>.</summary>
    public Func<string, string?>? SceneSource { get; init; }

    /// <summary>Resolves asset references of templates; default resolves none.</summary>
    public IAssetLoader? Assets { get; init; }

    /// <summary>Most fixed steps one frame may run; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 5;
}
