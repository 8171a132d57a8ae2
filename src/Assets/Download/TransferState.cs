namespace Assets.Download;

/// <summary>One file's share of its download's counters, so a file that starts over takes its bytes back.</summary>
internal sealed class TransferState(FileTarget target, ITransferProgress progress)
{
    private long _onDisk;

    public FileTarget Target { get; } = target;

    /// <summary>The length the server told for a file of unknown size, or -1.</summary>
    public long LearnedTotal { get; private set; } = -1;

    public void SetOnDisk(long bytes)
    {
        progress.AddBytes(bytes - _onDisk);
        _onDisk = bytes;
    }

    public void AddOnDisk(long bytes)
    {
        _onDisk += bytes;
        progress.AddBytes(bytes);
    }

    public void LearnTotal(long total)
    {
        if (LearnedTotal == total) return;
        progress.AddTotal(total - Math.Max(0, LearnedTotal));
        LearnedTotal = total;
    }
}
