namespace Bundler;

/// <summary>What one release publishes, and where: a release folder holds a served folder per platform.</summary>
public sealed class ReleaseSettings
{
    /// <summary>The release folder: "PLATFORM/" in it is what a static web server serves, "history/PLATFORM/" records each release.</summary>
    public required string ReleaseFolder { get; init; }

    /// <summary>The platform the release is for.</summary>
    public required string Platform { get; init; }

    /// <summary>The private signing key (PEM).</summary>
    public required string SigningKeyPem { get; init; }

    /// <summary>
    /// The release number; null: one above the last release and at least the seconds since 1970 (above
    /// any installed copy the plain build numbered by its time). A number not above the last is refused.
    /// </summary>
    public long? Number { get; init; }

    /// <summary>The version name of the manifest (default "game").</summary>
    public string VersionName { get; init; } = "game";

    /// <summary>The protoc executable; default: the one that comes with the bundler.</summary>
    public string? ProtocPath { get; init; }
}
