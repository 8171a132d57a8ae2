namespace Assets.Download;

/// <summary>A failure of one file's transfer; <see cref="Transient"/> ones are worth another attempt.</summary>
internal sealed class DownloadException(string reason, bool transient) : Exception(reason)
{
    public bool Transient { get; } = transient;

    /// <summary>What the partial file holds cannot be trusted to continue from.</summary>
    public bool DropsPartial { get; init; }
}
