using System.Net;
using System.Net.Http;
using Engine;
using Polly;

namespace Assets.Download;

/// <summary>
/// The package's downloader: one HTTP connection pool, one retry policy and the totals of the downloads
/// under way. Downloads report on the main thread of the engine running when the downloader is created
/// (through its <see cref="MainThreadContext"/>, drained once per frame); with no engine, on the
/// synchronisation context current then, or on the worker thread when there is none either.
/// </summary>
public sealed class Downloader : IDisposable
{
    private readonly HttpClient _http;
    private readonly FileTransfer _transfer;
    private readonly SynchronizationContext? _mainThread;
    private readonly object _gate = new();
    private readonly HashSet<DownloadOperation> _live = new();
    private readonly List<DownloadOperation> _current = new();
    private bool _disposed;

    /// <param name="settings">Null for the defaults.</param>
    /// <param name="handler">The HTTP handler to use (owned by the downloader); null for a pooled one.</param>
    public Downloader(DownloadSettings? settings = null, HttpMessageHandler? handler = null)
    {
        Settings = settings ?? new DownloadSettings();
        Settings.Validate();
        _mainThread = EngineRuntime.IsRunning ? EngineRuntime.Current.Context : SynchronizationContext.Current;
        handler ??= new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Math.Max(Settings.MaxConcurrency, 2),
            AutomaticDecompression = DecompressionMethods.None,   // bytes are counted and hashed as stored
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = Settings.RequestTimeout,
        };
        // Timeouts are per request and per read (see DownloadSettings.RequestTimeout), not per transfer.
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        ResiliencePipeline retry = RetryPipeline.Create(Settings);
        _transfer = new FileTransfer(_http, Settings, retry, new VerifiedFiles());
    }

    public DownloadSettings Settings { get; }

    /// <summary>Whether any download of this downloader is running.</summary>
    public bool IsAnyWorking
    {
        get { lock (_gate) return _current.Any(d => d.IsWorking); }
    }

    /// <summary>Bytes on disk of the current downloads: those started since the last time none was working.</summary>
    public long BytesDownloaded
    {
        get { lock (_gate) return _current.Sum(d => d.BytesDownloaded); }
    }

    /// <summary>Total length of the current downloads.</summary>
    public long TotalSize
    {
        get { lock (_gate) return _current.Sum(d => d.TotalSize); }
    }

    /// <summary>Starts fetching <paramref name="address"/> to <paramref name="path"/>; an existing file there is replaced once the new one verifies.</summary>
    /// <param name="expectedSize">-1 when unknown.</param>
    /// <param name="expectedHash">Lowercase hex SHA-256, checked in <see cref="VerifyMode.Hash"/> mode; null for none.</param>
    public SingleFileDownload DownloadFile(Uri address, string path, long expectedSize = -1, string? expectedHash = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(path);
        var download = new SingleFileDownload(this, _transfer, address, path, expectedSize, expectedHash);
        Track(download);
        download.Start();
        return download;
    }

    /// <summary>
    /// A download of <paramref name="items"/> into <paramref name="folder"/>, each fetched from
    /// <paramref name="addressOf"/>(name); call <see cref="MultiFileDownload.Start"/> after subscribing.
    /// </summary>
    public MultiFileDownload CreateDownload(IEnumerable<DownloadItem> items, Func<string, Uri> addressOf, string folder)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(addressOf);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var download = new MultiFileDownload(this, _transfer, items, addressOf, folder, Settings);
        Track(download);
        return download;
    }

    /// <summary>Names resolved against <paramref name="baseAddress"/>, which should end with "/".</summary>
    public MultiFileDownload CreateDownload(IEnumerable<DownloadItem> items, Uri baseAddress, string folder)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        return CreateDownload(items, name => AddressOf(baseAddress, name), folder);
    }

    /// <summary>The address of a file name under a base address, each folder segment escaped.</summary>
    public static Uri AddressOf(Uri baseAddress, string name) =>
        new(baseAddress, string.Join('/', name.Split('/').Select(Uri.EscapeDataString)));

    /// <summary>Cancels every download and closes the connections; no callback runs after this.</summary>
    public void Dispose()
    {
        DownloadOperation[] live;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            live = _live.ToArray();
        }
        foreach (DownloadOperation download in live) download.Dispose();
        _http.Dispose();
    }

    private void Track(DownloadOperation download)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _live.Add(download);
        }
    }

    internal void OnRunStarted(DownloadOperation download)
    {
        lock (_gate)
        {
            // A new phase when nothing else works: the totals start from zero.
            if (!_current.Any(d => d != download && d.IsWorking)) _current.Clear();
            if (!_current.Contains(download)) _current.Add(download);
        }
    }

    internal void Forget(DownloadOperation download)
    {
        lock (_gate)
        {
            _live.Remove(download);
            _current.Remove(download);
        }
    }

    internal void OnMainThread(Action action)
    {
        if (_mainThread is null) action();
        else _mainThread.Post(static state => ((Action)state!)(), action);
    }
}
