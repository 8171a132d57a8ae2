using Assets.Download;

namespace Assets.Tests.Download;

public sealed class DownloadResumeTests : DownloadFixture
{
    private const int Length = 300_000;
    private const int DropAt = 120_000;

    private string Partial => Path.Combine(Folder, "a.bundle" + DownloadPath.PartialSuffix);

    // A dropped connection, and one that ends early without an error (no length, closed as if whole).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_connection_dropped_mid_file_is_resumed_by_the_retry_fetching_only_the_missing_bytes(bool endsEarly)
    {
        Server.Add("a.bundle", Length, 1);
        Server.Faults["a.bundle"] = new Fault { DropAfter = DropAt, Times = 1, EndEarly = endsEarly };
        MultiFileDownload download = NewDownloader().CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Success, download.Status);
        string[] ranges = Server.Requests.Select(r => r.Range).ToArray();
        Assert.Equal(2, ranges.Length);
        Assert.Equal("", ranges[0]);
        long resumedAt = ResumePoint(ranges[1]);
        // The second request asks for what the disk lacks; only bytes lost in flight are sent twice.
        Assert.Equal(DropAt + (Length - resumedAt), Server.Served["a.bundle"]);
        Assert.Equal(Length, download.BytesDownloaded);
        AssertInPlace("a.bundle");
    }

    private static long ResumePoint(string range)
    {
        Assert.StartsWith("bytes=", range);
        long at = long.Parse(range["bytes=".Length..^1]);
        Assert.InRange(at, 1, DropAt);
        return at;
    }

    /// <summary>A run without retries fails after the drop and leaves the partial file; the next run is another downloader's.</summary>
    private MultiFileDownload FailAfterDrop()
    {
        Server.Add("a.bundle", Length, 1);
        Server.Faults["a.bundle"] = new Fault { DropAfter = DropAt, Times = 1 };
        MultiFileDownload download = NewDownloader(Quick with { MaxRetries = 0 }).CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);
        Assert.Equal(DownloadStatus.Failed, download.Status);
        AssertNotInPlace("a.bundle");
        Assert.InRange(new FileInfo(Partial).Length, 1, DropAt);
        Server.ResetCounts();
        return NewDownloader().CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
    }

    [Fact]
    public void A_later_run_resumes_the_partial_file_with_a_range_request()
    {
        MultiFileDownload download = FailAfterDrop();
        long onDisk = new FileInfo(Partial).Length;
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Equal("bytes=" + onDisk + "-", Server.Requests.Single().Range);
        Assert.Equal(Length - onDisk, Server.Served["a.bundle"]);
        Assert.Equal(Length, download.BytesDownloaded);
        AssertInPlace("a.bundle");
    }

    [Fact]
    public void A_server_that_ignores_ranges_makes_the_file_start_over_cleanly()
    {
        MultiFileDownload download = FailAfterDrop();
        Server.Faults["a.bundle"] = new Fault { IgnoreRange = true };
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Equal(Length, Server.Served["a.bundle"]);
        Assert.Equal(Length, download.BytesDownloaded);
        AssertInPlace("a.bundle");
    }

    [Fact]
    public void A_partial_file_of_another_version_fails_verification_is_deleted_and_fetched_again_from_the_start()
    {
        MultiFileDownload download = FailAfterDrop();
        byte[] stale = File.ReadAllBytes(Partial);
        stale[10] ^= 0xFF;
        File.WriteAllBytes(Partial, stale);
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Equal(["bytes=" + stale.Length + "-", ""], Server.Requests.Select(r => r.Range));
        AssertInPlace("a.bundle");
    }

    [Fact]
    public void A_partial_file_longer_than_the_file_is_dropped_and_the_file_fetched_whole()
    {
        Server.Add("a.bundle", Length, 1);
        File.WriteAllBytes(Partial, new byte[Length + 10]);
        MultiFileDownload download = NewDownloader().CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Equal("", Server.Requests.Single().Range);
        AssertInPlace("a.bundle");
    }

    [Fact]
    public void A_complete_partial_file_left_before_the_move_is_verified_and_moved_without_a_request()
    {
        byte[] data = Server.Add("a.bundle", Length, 1);
        File.WriteAllBytes(Partial, data);
        MultiFileDownload download = NewDownloader().CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Empty(Server.Requests);
        AssertInPlace("a.bundle");
    }
}
