namespace Assets.Download;

/// <summary>One file of a multi-file download and how its last run went.</summary>
public sealed class DownloadFileState
{
    private volatile DownloadStatus _status = DownloadStatus.Waiting;
    private volatile string _error = string.Empty;

    internal DownloadFileState(DownloadItem item, string? path, string refusal)
    {
        Item = item;
        Path = path;
        Refusal = refusal;
    }

    public DownloadItem Item { get; }

    public string Name => Item.Name;

    /// <summary>Where the verified file goes; null when the name was refused.</summary>
    public string? Path { get; }

    public DownloadStatus Status => _status;

    /// <summary>Why the file failed; empty otherwise.</summary>
    public string Error => _error;

    /// <summary>Why the file is never fetched (a name outside the folder, a bad hash); empty when it may be.</summary>
    internal string Refusal { get; }

    internal void Set(DownloadStatus status, string error = "")
    {
        _error = error;
        _status = status;
    }
}
