namespace Bundler;

/// <summary>What one bundler run builds, and from what.</summary>
public sealed class BundlerSettings
{
    /// <summary>The game folder: its "Assets/" tree is bundled, its "proto/" files are compiled into "Assets/Proto/".</summary>
    public required string GameFolder { get; init; }

    /// <summary>The platform the build is for; the update-host folder gets a subfolder of this name.</summary>
    public required string Platform { get; init; }

    /// <summary>Where the installed copy goes (replaced as a whole); null: none.</summary>
    public string? InstalledFolder { get; init; }

    /// <summary>Where the update host's files go, under a folder named after <see cref="Platform"/>; null: none.</summary>
    public string? UpdateHostFolder { get; init; }

    /// <summary>The version name of the one manifest this build writes.</summary>
    public string VersionName { get; init; } = "game";

    /// <summary>The manifest's file name; default: the version name and ".manifest.json".</summary>
    public string? ManifestFileName { get; init; }

    /// <summary>The manifest's version number.</summary>
    public int VersionNumber { get; init; } = 1;

    /// <summary>
    /// The release number written into "versions.json" and signed with it. Each release must number its
    /// list above the last one: clients refuse a list below the highest they have accepted, as a replay.
    /// </summary>
    public long ListNumber { get; init; }

    /// <summary>The private signing key (PEM).</summary>
    public required string SigningKeyPem { get; init; }

    /// <summary>The protoc executable; default: the one that comes with the bundler.</summary>
    public string? ProtocPath { get; init; }
}
