namespace Assets.Download;

/// <summary>Counters a transfer reports to; called from worker threads.</summary>
internal interface ITransferProgress
{
    /// <summary>Bytes of the file now on the disk changed by <paramref name="delta"/> (negative when a file starts over).</summary>
    void AddBytes(long delta);

    /// <summary>The server told a length the caller did not know.</summary>
    void AddTotal(long delta);
}
