using Assets.Download;

namespace Assets.Tests.Download;

public sealed class SingleFileDownloadTests : DownloadFixture
{
    private string Target => Path.Combine(Folder, "versions.json");

    [Fact]
    public void Without_a_size_or_hash_the_file_replaces_the_old_one_and_reports_success_once()
    {
        byte[] data = Server.Add("versions.json", 70_000, 1);
        File.WriteAllText(Target, "stale");
        SingleFileDownload download = NewDownloader().DownloadFile(Server.AddressOf("versions.json"), Target);
        int calls = 0;
        download.Completed += _ => calls++;
        Pump(download);
        Engine.Steps(2);

        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Equal(0, (int)download.Status);
        Assert.Equal("", download.Error);
        Assert.Equal(1, calls);
        Assert.Equal(data, File.ReadAllBytes(Target));
        Assert.Equal(data.Length, download.TotalSize);
        Assert.Equal(data.Length, download.BytesDownloaded);
        Assert.False(File.Exists(Target + DownloadPath.PartialSuffix));
    }

    [Fact]
    public void A_dropped_answer_of_unknown_size_fails_without_a_final_file_and_a_retry_resumes_it()
    {
        byte[] data = Server.Add("versions.json", 100_000, 1);
        Server.Faults["versions.json"] = new Fault { DropAfter = 40_000, Times = 1 };
        SingleFileDownload download = NewDownloader(Quick with { MaxRetries = 0 }).DownloadFile(Server.AddressOf("versions.json"), Target);
        Pump(download);

        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Equal(3, (int)download.Status);
        Assert.StartsWith("Failed to download 'versions.json': ", download.Error);
        Assert.False(File.Exists(Target));

        Assert.True(download.Retry());
        Pump(download);
        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.StartsWith("bytes=", Server.Requests.Last().Range);
        Assert.Equal(data, File.ReadAllBytes(Target));
        Assert.False(download.Retry());
    }

    [Theory]
    [InlineData(64 * 1024, true)]
    [InlineData(64 * 1024 + 1, false)]
    [InlineData(1024 * 1024, false)]
    public void A_file_of_unknown_size_is_held_to_the_ceiling_and_one_past_it_leaves_nothing(int length, bool fits)
    {
        byte[] data = Server.Add("versions.json", length, 1);
        SingleFileDownload download = NewDownloader(Quick with { MaxUnsizedFileSize = 64 * 1024, MaxRetries = 0 })
            .DownloadFile(Server.AddressOf("versions.json"), Target);
        Pump(download);

        if (fits)
        {
            Assert.Equal(DownloadStatus.Success, download.Status);
            Assert.Equal(data, File.ReadAllBytes(Target));
            return;
        }
        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Contains("more than the 65536", download.Error);
        Assert.False(File.Exists(Target));
        Assert.False(File.Exists(Target + DownloadPath.PartialSuffix));
    }

    [Theory]
    [InlineData(nameof(DownloadSettings.MaxUnsizedFileSize))]
    [InlineData(nameof(DownloadSettings.MinimumRate))]
    [InlineData(nameof(DownloadSettings.RateWindow))]
    public void A_ceiling_or_rate_setting_out_of_range_is_refused(string setting)
    {
        DownloadSettings bad = setting switch
        {
            nameof(DownloadSettings.MaxUnsizedFileSize) => Quick with { MaxUnsizedFileSize = 0 },
            nameof(DownloadSettings.MinimumRate) => Quick with { MinimumRate = -1 },
            _ => Quick with { RateWindow = TimeSpan.Zero },
        };
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => new Downloader(bad));
        Assert.Equal(setting, error.ParamName);
    }

    [Theory]
    [InlineData(-1, "0000000000000000000000000000000000000000000000000000000000000000", "SHA-256")]
    [InlineData(123, null, "123 expected")]
    [InlineData(-1, "xyz", "not a SHA-256 hex string")]
    public void A_file_that_is_not_the_expected_one_fails_and_is_not_kept(long size, string? hash, string reason)
    {
        Server.Add("versions.json", 5_000, 1);
        SingleFileDownload download = NewDownloader().DownloadFile(Server.AddressOf("versions.json"), Target, size, hash);
        Pump(download);
        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Contains(reason, download.Error);
        Assert.False(File.Exists(Target));
        Assert.False(File.Exists(Target + DownloadPath.PartialSuffix));
    }

    [Fact]
    public void Awaited_on_the_main_thread_it_resumes_there_after_the_callback()
    {
        Server.Add("versions.json", 5_000, 1);
        Downloader downloader = NewDownloader();
        int mainThread = Environment.CurrentManagedThreadId;
        var order = new List<string>();

        async Task FlowAsync()
        {
            SingleFileDownload download = downloader.DownloadFile(Server.AddressOf("versions.json"), Target);
            download.Completed += _ => order.Add("callback");
            await download;
            order.Add(Environment.CurrentManagedThreadId == mainThread ? "resumed on main" : "resumed elsewhere");
        }

        Task flow = FlowAsync();
        PumpUntil(() => flow.IsCompleted);
        Assert.Null(flow.Exception);
        Assert.Equal(["callback", "resumed on main"], order);
    }
}
