using Assets.Download;

namespace Assets.Tests.Download;

public sealed class DownloadKillTests : DownloadFixture
{
    /// <summary>
    /// Kills the download (cancel, or disposing the whole downloader) at a seeded random point of what the
    /// server has sent, 50 times over the same folder. After every kill each final file is a verified
    /// one; the next run then completes with every file verified and no partial file left.
    /// </summary>
    [Fact]
    public void Killed_at_random_points_the_next_run_ends_with_verified_files_only()
    {
        var random = new Random(20261225);
        List<DownloadItem> items = Enumerable.Range(0, 6).Select(i =>
        {
            Server.Add("k" + i + ".bundle", 16_000 + i * 23_000, 100 + i);
            return Item("k" + i + ".bundle");
        }).ToList();
        long total = items.Sum(i => i.Size);
        var settings = Quick with { MaxConcurrency = 2 };

        for (int round = 0; round < 50; round++)
        {
            long killAt = random.NextInt64(1, total);
            bool dispose = random.Next(2) == 0;
            using var reached = new ManualResetEventSlim();
            Server.ResetCounts();
            Server.AfterChunk = served => { if (served >= killAt) reached.Set(); };

            Downloader downloader = NewDownloader(settings);
            MultiFileDownload download = downloader.CreateDownload(items, Server.BaseAddress, Folder);
            download.Start();
            PumpUntil(() => reached.IsSet || download.IsDone);
            if (dispose) downloader.Dispose();
            else download.Cancel();
            Engine.Steps(2);
            if (!dispose) Pump(download);
            Server.AfterChunk = null;

            foreach (string file in Directory.GetFiles(Folder))
            {
                if (file.EndsWith(DownloadPath.PartialSuffix)) continue;
                byte[] expected = Server.Files[Path.GetFileName(file)];
                Assert.True(FileHash.Sha256Hex(expected) == FileHash.Sha256Hex(file), "round " + round + ": " + file + " is in place unverified");
            }

            // Every few rounds the folder is brought up to date, so later kills meet finished files too.
            if (round % 5 == 4) Complete(items, settings);
        }

        Complete(items, settings);
    }

    private void Complete(List<DownloadItem> items, DownloadSettings settings)
    {
        MultiFileDownload download = NewDownloader(settings).CreateDownload(items, Server.BaseAddress, Folder);
        download.Start();
        Pump(download);
        Assert.Equal(DownloadStatus.Success, download.Status);
        foreach (DownloadItem item in items) AssertInPlace(item.Name);
        Assert.Empty(Directory.GetFiles(Folder, "*" + DownloadPath.PartialSuffix));
    }
}
