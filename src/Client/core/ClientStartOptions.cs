/// <summary>What the desktop build stands for and where it looks for its hosts; applied before the first scene.</summary>
public sealed class ClientStartOptions
{
    /// <summary>The configuration host's base address; default: the development one on loopback.</summary>
    public string ConfigurationHost { get; init; } = GlobalDefine.DefaultConfigurationHost;

    /// <summary>The platform the build stands for: "Android" (default) or "iOS".</summary>
    public string Platform { get; init; } = PlatformStr.adr;

    /// <summary>Folders searched for script files in development mode (the game's own script folder).</summary>
    public IReadOnlyList<string> DevelopmentScripts { get; init; } = [];

    /// <summary>Development mode: the profiler's key works (see <see cref="ScriptProfiling"/>).</summary>
    public bool Development { get; init; }

    /// <summary>Record this many frames with the profiler as soon as the scripts run; null: none.</summary>
    public int? TraceFrames { get; init; }

    /// <summary>Where the profiler writes its traces; null: a numbered file in the persistent folder.</summary>
    public string? TraceOut { get; init; }
}
