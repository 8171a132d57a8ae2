using Assets.Download;

namespace Assets.Tests.Download;

public sealed class MultiFileDownloadTests : DownloadFixture
{
    [Fact]
    public void Downloads_every_file_verified_reports_once_on_the_frame_thread_and_keeps_the_concurrency_bound()
    {
        var items = Enumerable.Range(0, 10).Select(i => { Server.Add("b" + i + ".bundle", 20_000 + i * 3_000, i); return Item("b" + i + ".bundle"); }).ToList();
        Downloader downloader = NewDownloader();
        MultiFileDownload download = downloader.CreateDownload(items, Server.BaseAddress, Folder);
        int calls = 0, thread = -1;
        download.Completed += d => { calls++; thread = Environment.CurrentManagedThreadId; Assert.Equal(DownloadStatus.Success, d.Status); };
        Assert.Equal(DownloadStatus.Waiting, download.Status);

        download.Start();
        Assert.True(download.IsWorking);
        Assert.True(downloader.IsAnyWorking);
        Pump(download);
        Engine.Steps(3);

        Assert.Equal(1, calls);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Equal(0, (int)download.Status);
        Assert.Equal("", download.Error);
        Assert.False(downloader.IsAnyWorking);
        long total = items.Sum(i => i.Size);
        Assert.Equal(total, download.TotalSize);
        Assert.Equal(total, download.BytesDownloaded);
        Assert.Equal(total, downloader.TotalSize);
        Assert.Equal(total, downloader.BytesDownloaded);
        Assert.InRange(Server.MaxInFlight, 1, Quick.MaxConcurrency);
        foreach (DownloadItem item in items) AssertInPlace(item.Name);
        Assert.True(download.WhenDone.IsCompleted);
        Assert.False(download.RetryFailed());
    }

    [Fact]
    public void Files_in_sub_folders_are_placed_there()
    {
        Server.Add("lua/base.bundle", 5_000, 1);
        MultiFileDownload download = NewDownloader().CreateDownload([Item("lua/base.bundle")], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);
        AssertInPlace("lua/base.bundle");
    }

    [Fact]
    public void A_retry_fetches_only_the_failed_files_and_reports_once_more()
    {
        Server.Add("good.bundle", 30_000, 1);
        Server.Add("bad.bundle", 30_000, 2);
        Server.Faults["bad.bundle"] = new Fault { Status = 503 };
        MultiFileDownload download = NewDownloader().CreateDownload([Item("good.bundle"), Item("bad.bundle")], Server.BaseAddress, Folder);
        int calls = 0;
        download.Completed += _ => calls++;
        download.Start();
        Pump(download);

        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Equal(3, (int)download.Status);
        Assert.Contains("bad.bundle", download.Error);
        Assert.Contains("503", download.Error);
        Assert.Equal(["bad.bundle"], download.FailedFiles.Select(f => f.Name));
        Assert.Equal(1 + Quick.MaxRetries, Server.RequestsFor("bad.bundle"));
        AssertInPlace("good.bundle");
        AssertNotInPlace("bad.bundle");
        Assert.Equal(1, calls);

        Server.Faults.Clear();
        Server.ResetCounts();
        Assert.True(download.RetryFailed());
        Pump(download);

        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Equal(2, calls);
        Assert.Equal(0, Server.RequestsFor("good.bundle"));
        Assert.Equal(30_000, download.TotalSize);
        Assert.Equal(30_000, download.BytesDownloaded);
        AssertInPlace("bad.bundle");
    }

    [Fact]
    public void A_verified_file_already_in_place_is_kept_without_a_request()
    {
        Server.Add("a.bundle", 40_000, 1);
        Downloader downloader = NewDownloader();
        MultiFileDownload first = downloader.CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        first.Start();
        Pump(first);
        Server.ResetCounts();

        MultiFileDownload again = downloader.CreateDownload([Item("a.bundle", fastVerify: false)], Server.BaseAddress, Folder);
        again.Start();
        Pump(again);

        Assert.Equal(DownloadStatus.Success, again.Status);
        Assert.Empty(Server.Requests);
        Assert.Equal(40_000, again.BytesDownloaded);
    }

    [Theory]
    [InlineData(true, false)]    // fast: unchanged length and write time, taken as the copy verified earlier
    [InlineData(false, true)]    // thorough: hashed again, found wrong, fetched anew
    public void Fast_verification_trusts_only_an_unchanged_copy_this_downloader_verified(bool fastVerify, bool refetched)
    {
        Server.Add("a.bundle", 40_000, 1);
        Downloader downloader = NewDownloader();
        MultiFileDownload first = downloader.CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        first.Start();
        Pump(first);
        string path = Path.Combine(Folder, "a.bundle");
        DateTime written = File.GetLastWriteTimeUtc(path);
        byte[] tampered = File.ReadAllBytes(path);
        tampered[100] ^= 0xFF;
        File.WriteAllBytes(path, tampered);
        File.SetLastWriteTimeUtc(path, written);
        Server.ResetCounts();

        MultiFileDownload again = downloader.CreateDownload([Item("a.bundle", fastVerify)], Server.BaseAddress, Folder);
        again.Start();
        Pump(again);

        Assert.Equal(DownloadStatus.Success, again.Status);
        Assert.Equal(refetched ? 1 : 0, Server.RequestsFor("a.bundle"));
        if (refetched) AssertInPlace("a.bundle");
    }

    [Fact]
    public void A_copy_changed_since_it_was_verified_is_hashed_again_even_in_fast_mode()
    {
        Server.Add("a.bundle", 40_000, 1);
        Downloader downloader = NewDownloader();
        MultiFileDownload first = downloader.CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        first.Start();
        Pump(first);
        string path = Path.Combine(Folder, "a.bundle");
        byte[] tampered = File.ReadAllBytes(path);
        tampered[100] ^= 0xFF;
        File.WriteAllBytes(path, tampered);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));

        MultiFileDownload again = downloader.CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        again.Start();
        Pump(again);

        Assert.Equal(DownloadStatus.Success, again.Status);
        AssertInPlace("a.bundle");
    }

    [Fact]
    public void Size_mode_checks_the_length_only()
    {
        Server.Add("a.bundle", 10_000, 1);
        var item = new DownloadItem("a.bundle", 10_000, new string('0', 64));
        MultiFileDownload download = NewDownloader(Quick with { Mode = VerifyMode.Size }).CreateDownload([item], Server.BaseAddress, Folder);
        download.Start();
        Pump(download);
        Assert.Equal(DownloadStatus.Success, download.Status);
        AssertInPlace("a.bundle");
    }

    [Fact]
    public void A_name_listed_twice_the_same_way_is_fetched_once_and_a_conflicting_one_is_refused()
    {
        Server.Add("a.bundle", 10_000, 1);
        DownloadItem item = Item("a.bundle");
        MultiFileDownload download = NewDownloader().CreateDownload([item, item, item with { Size = 5 }], Server.BaseAddress, Folder);
        Assert.Equal(2, download.Files.Count);
        download.Start();
        Pump(download);
        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Equal(DownloadStatus.Success, download.Files[0].Status);
        Assert.Contains("listed twice", download.Files[1].Error);
        Assert.Equal(1, Server.RequestsFor("a.bundle"));
    }

    [Fact]
    public void Cancel_stops_the_workers_keeps_the_partial_file_and_a_retry_resumes_it()
    {
        Server.Add("big.bundle", 200_000, 1);
        Server.Faults["big.bundle"] = new Fault { StallBody = TimeSpan.FromSeconds(20), Times = 1 };
        Downloader downloader = NewDownloader(Quick with { RequestTimeout = TimeSpan.FromSeconds(30) });
        MultiFileDownload download = downloader.CreateDownload([Item("big.bundle")], Server.BaseAddress, Folder);
        int calls = 0;
        download.Completed += _ => calls++;
        download.Start();
        PumpUntil(() => download.BytesDownloaded == 100_000);

        download.Cancel();
        Pump(download);

        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Contains("cancelled", download.Error);
        Assert.Equal(1, calls);
        AssertNotInPlace("big.bundle");
        Assert.Equal(100_000, new FileInfo(Path.Combine(Folder, "big.bundle" + DownloadPath.PartialSuffix)).Length);

        Server.ResetCounts();
        Assert.True(download.RetryFailed());
        Pump(download);
        Assert.Equal(DownloadStatus.Success, download.Status);
        Assert.Equal(2, calls);
        Assert.Equal(100_000, Server.Served["big.bundle"]);
        Assert.Equal("bytes=100000-", Server.Requests.Single().Range);
        AssertInPlace("big.bundle");
    }

    [Fact]
    public void Disposing_the_downloader_stops_without_a_callback_or_a_final_file()
    {
        Server.Add("big.bundle", 200_000, 1);
        Server.Faults["big.bundle"] = new Fault { StallBody = TimeSpan.FromSeconds(20) };
        Downloader downloader = NewDownloader(Quick with { RequestTimeout = TimeSpan.FromSeconds(30) });
        MultiFileDownload download = downloader.CreateDownload([Item("big.bundle")], Server.BaseAddress, Folder);
        int calls = 0;
        download.Completed += _ => calls++;
        download.Start();
        PumpUntil(() => download.BytesDownloaded == 100_000);

        downloader.Dispose();
        Engine.Steps(3);

        Assert.True(download.IsDone);
        Assert.Equal(DownloadStatus.Failed, download.Status);
        Assert.Equal(0, calls);
        Assert.True(download.WhenDone.IsCompleted);
        AssertNotInPlace("big.bundle");
        Assert.Throws<ObjectDisposedException>(() => downloader.CreateDownload([], Server.BaseAddress, Folder));
    }

    [Fact]
    public void A_task_taken_before_the_start_completes_with_the_first_run()
    {
        Server.Add("a.bundle", 1_000, 1);
        MultiFileDownload download = NewDownloader().CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        Task early = download.WhenDone;
        download.Start();
        Pump(download);
        PumpUntil(() => early.IsCompleted);
        Assert.Throws<InvalidOperationException>(download.Start);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        Server.Add("a.bundle", 1_000, 1);
        MultiFileDownload download = NewDownloader().CreateDownload([Item("a.bundle")], Server.BaseAddress, Folder);
        bool second = false;
        download.Completed += _ => throw new InvalidOperationException("handler fault");
        download.Completed += _ => second = true;
        download.Start();
        Pump(download);
        Assert.True(second);
        Assert.Contains(Engine.Logs, l => l.Type == global::Engine.LogType.Exception && l.Message.Contains("handler fault"));
    }
}
