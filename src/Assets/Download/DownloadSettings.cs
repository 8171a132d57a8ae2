namespace Assets.Download;

/// <summary>How the downloader works. Every value has a default that suits a CDN over a mobile link.</summary>
public sealed record DownloadSettings
{
    /// <summary>Which checks a file must pass before it is moved into place.</summary>
    public VerifyMode Mode { get; init; } = VerifyMode.Hash;

    /// <summary>Files of one download fetched at the same time.</summary>
    public int MaxConcurrency { get; init; } = 8;

    /// <summary>
    /// How long one request may wait for the answer's headers, and for each further piece of the body.
    /// It bounds silence, not the whole transfer, so a large file on a slow but steady link still completes.
    /// </summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Further attempts for a file after a transient failure (dropped connection, timeout, HTTP 5xx).</summary>
    public int MaxRetries { get; init; } = 3;

    /// <summary>The first retry's delay; each further one doubles, with jitter.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The most a file of unknown size may have (the version list and the signatures): a transfer that
    /// passes it stops there and its partial file is discarded. Files with a stated size (manifests,
    /// bundles) are held to that size instead.
    /// </summary>
    public long MaxUnsizedFileSize { get; init; } = 4 * 1024 * 1024;

    /// <summary>
    /// The slowest a body may arrive, in bytes per second, averaged over <see cref="RateWindow"/>: a
    /// server that keeps trickling bytes would otherwise never reach <see cref="RequestTimeout"/>.
    /// </summary>
    public long MinimumRate { get; init; } = 1024;

    /// <summary>The span the <see cref="MinimumRate"/> is measured over.</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Bytes read from the network per step.</summary>
    public int BufferSize { get; init; } = 128 * 1024;

    /// <summary>
    /// Flushes each file to the disk before it is moved into place, so that even a power cut cannot leave
    /// a final name whose bytes never reached the disk. Off by default: the flush costs a disk round trip
    /// per file (2,000 small bundles take seconds instead of a fraction of one), and what a power cut can
    /// leave instead is a short or empty file, which the package's check of every file before use rejects.
    /// A crash of the process alone never needs it: the move happens only after the last write.
    /// </summary>
    public bool FlushToDisk { get; init; }

    internal void Validate()
    {
        if (MaxConcurrency < 1) throw new ArgumentOutOfRangeException(nameof(MaxConcurrency), MaxConcurrency, "At least one file must be fetched at a time.");
        if (RequestTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(RequestTimeout), RequestTimeout, "The request timeout must be positive.");
        if (MaxRetries < 0) throw new ArgumentOutOfRangeException(nameof(MaxRetries), MaxRetries, "The retry count cannot be negative.");
        if (RetryDelay < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(RetryDelay), RetryDelay, "The retry delay cannot be negative.");
        if (MaxRetryDelay < RetryDelay) throw new ArgumentOutOfRangeException(nameof(MaxRetryDelay), MaxRetryDelay, "The longest retry delay cannot be below the first.");
        if (MaxUnsizedFileSize < 1) throw new ArgumentOutOfRangeException(nameof(MaxUnsizedFileSize), MaxUnsizedFileSize, "The ceiling of a file of unknown size must be positive.");
        if (MinimumRate < 0) throw new ArgumentOutOfRangeException(nameof(MinimumRate), MinimumRate, "The minimum rate cannot be negative.");
        if (RateWindow <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(RateWindow), RateWindow, "The rate window must be positive.");
        if (BufferSize < 4096) throw new ArgumentOutOfRangeException(nameof(BufferSize), BufferSize, "The buffer must hold at least 4096 bytes.");
    }
}
