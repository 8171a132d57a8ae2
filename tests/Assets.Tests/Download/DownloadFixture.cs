using Assets.Download;

namespace Assets.Tests.Download;

/// <summary>An engine on the test thread, a file server on loopback and an empty download folder.</summary>
public abstract class DownloadFixture : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "download-tests-" + Guid.NewGuid().ToString("N"));
    private readonly List<Downloader> _downloaders = new();

    internal static readonly DownloadSettings Quick = new()
    {
        MaxConcurrency = 3,
        RequestTimeout = TimeSpan.FromMilliseconds(400),
        MaxRetries = 2,
        RetryDelay = TimeSpan.FromMilliseconds(5),
        MaxRetryDelay = TimeSpan.FromMilliseconds(20),
        BufferSize = 8192,
    };

    protected DownloadFixture()
    {
        Server = FileServer.Start();
        Engine = new HeadlessEngine();
        Directory.CreateDirectory(Folder);
    }

    internal FileServer Server { get; }

    protected HeadlessEngine Engine { get; }

    /// <summary>The download folder; its parent is the test's own folder, so escapes can be looked for.</summary>
    protected string Folder => Path.Combine(_root, "downloads");

    protected string Outside => _root;

    internal Downloader NewDownloader(DownloadSettings? settings = null)
    {
        var downloader = new Downloader(settings ?? Quick);
        _downloaders.Add(downloader);
        return downloader;
    }

    internal DownloadItem Item(string name, bool fastVerify = true)
    {
        byte[] data = Server.Files[name];
        return new DownloadItem(name, data.Length, FileHash.Sha256Hex(data), fastVerify);
    }

    /// <summary>Runs frames until the download has reported, within a bound.</summary>
    internal void Pump(DownloadOperation download, int seconds = 30)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!download.IsDone)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The download did not finish within " + seconds + " s.");
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    internal void PumpUntil(Func<bool> condition, int seconds = 30)
    {
        DateTime deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold within " + seconds + " s.");
            Engine.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The file at the final name is exactly the server's copy.</summary>
    internal void AssertInPlace(string name)
    {
        string path = Path.Combine(Folder, name);
        Assert.True(File.Exists(path), name + " is not in place");
        Assert.Equal(FileHash.Sha256Hex(Server.Files[name]), FileHash.Sha256Hex(path));
        Assert.False(File.Exists(path + DownloadPath.PartialSuffix), name + " left its partial file");
    }

    internal void AssertNotInPlace(string name) =>
        Assert.False(File.Exists(Path.Combine(Folder, name)), name + " has a final file");

    public void Dispose()
    {
        foreach (Downloader d in _downloaders) d.Dispose();
        Engine.Dispose();
        Server.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
