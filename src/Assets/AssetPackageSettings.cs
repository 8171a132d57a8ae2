namespace Assets;

/// <summary>Where the package finds its files and whom it trusts.</summary>
public sealed class AssetPackageSettings
{
    /// <summary>The installed copy (read-only). Default: "Bundles" under the application's data folder.</summary>
    public string? InstalledPath { get; init; }

    /// <summary>The downloaded copy. Default: "Bundles" under the persistent data folder.</summary>
    public string? DownloadPath { get; init; }

    /// <summary>Base address of the update host's folder for this platform ("http://127.0.0.1:8080/linux/"); null: no updates.</summary>
    public string? UpdateHostUrl { get; init; }

    /// <summary>
    /// The publisher's public key (PEM) that downloaded version lists and manifests must be signed
    /// with. Without one nothing downloaded is trusted: the installed copy is used.
    /// </summary>
    public string? PublicKeyPem { get; init; }

    /// <summary>
    /// How downloads work (ceilings, timeouts, retries); null for the defaults. Downloaded bytes are
    /// always hashed, whatever <see cref="Download.DownloadSettings.Mode"/> says.
    /// </summary>
    public Download.DownloadSettings? Download { get; init; }

    /// <summary>Frames an asset stays loaded after its last reference is released (a reload in between reuses it).</summary>
    public int UnloadDelayFrames { get; init; } = 30;
}
