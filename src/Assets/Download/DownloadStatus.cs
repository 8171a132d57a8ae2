namespace Assets.Download;

/// <summary>Where a download, or one file of it, stands. The numbers are what callers compare against.</summary>
public enum DownloadStatus
{
    Success = 0,
    Downloading = 1,

    /// <summary>Not started yet.</summary>
    Waiting = 2,

    Failed = 3,
}
