using Assets.Download;
using Engine;

namespace Assets;

/// <summary>
/// A download of package files into the download folder with the package's own checks on top of the
/// downloader's: a version list or manifest must carry a valid signature (its ".sig" file comes along),
/// else both files are deleted and count as failed. <see cref="Completed"/> runs once, when the first
/// run ends, on the main thread; <see cref="RetryFailed"/> fetches only the files that failed.
/// </summary>
public sealed class PackageDownload : IDisposable
{
    private readonly AssetPackage _package;
    private readonly List<DownloadItem> _items;
    private readonly HashSet<string> _signed;
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private MultiFileDownload? _run;
    private TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _completedOnce;
    private bool _disposed;

    private readonly string _folder;

    internal PackageDownload(AssetPackage package, IEnumerable<DownloadItem> items, IEnumerable<string> signed, string folder)
    {
        _package = package;
        _folder = folder;
        _items = items.ToList();
        _signed = new HashSet<string>(signed, StringComparer.Ordinal);
    }

    /// <summary>A run that succeeds makes the package's staged update current (the bundles of a staged update).</summary>
    internal bool CommitsStaged { get; init; }

    /// <summary>The files of this download (signature files included).</summary>
    public IReadOnlyList<DownloadItem> Items => _items;

    public DownloadStatus Status { get; private set; } = DownloadStatus.Waiting;

    /// <summary>True once the current run has ended.</summary>
    public bool IsDone { get; private set; }

    public bool IsWorking => Status == DownloadStatus.Downloading;

    /// <summary>Why the last run failed; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>Names that failed in the last run.</summary>
    public IReadOnlyCollection<string> FailedFiles => _failed;

    public long BytesDownloaded => _run?.BytesDownloaded ?? 0;

    public long TotalSize => _run?.TotalSize ?? 0;

    /// <summary>Runs once, when the first run ends (succeeded or not).</summary>
    public event Action<PackageDownload>? Completed;

    /// <summary>Completes when the current run has ended.</summary>
    public Task WhenDone => _done.Task;

    public System.Runtime.CompilerServices.TaskAwaiter GetAwaiter() => WhenDone.GetAwaiter();

    /// <summary>Starts the first run; does nothing when it already started.</summary>
    public void Start()
    {
        if (Status != DownloadStatus.Waiting) return;
        Begin(_items);
    }

    /// <summary>A new run of the failed files; false while working, before the start, or when nothing failed.</summary>
    public bool RetryFailed()
    {
        if (_disposed || IsWorking || Status == DownloadStatus.Waiting || _failed.Count == 0) return false;
        Begin(_items.Where(i => _failed.Contains(i.Name)).ToList());
        return true;
    }

    public void Dispose()
    {
        _disposed = true;
        _run?.Dispose();
    }

    private void Begin(List<DownloadItem> batch)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsDone) _done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _run?.Dispose();
        Status = DownloadStatus.Downloading;
        IsDone = false;
        Error = string.Empty;
        if (batch.Count == 0)
        {
            End(string.Empty, []);
            return;
        }
        MultiFileDownload run = _package.Downloader.CreateDownload(batch, name => new Uri(_package.GetUpdateUrl(name) ?? throw new InvalidOperationException("No update host is set.")), _folder);
        _run = run;
        run.Completed += d => OnRunEnded((MultiFileDownload)d, batch);
        run.Start();
    }

    private void OnRunEnded(MultiFileDownload run, List<DownloadItem> batch)
    {
        if (!ReferenceEquals(run, _run) || _disposed) return;
        var failed = new HashSet<string>(run.FailedFiles.Select(f => f.Name), StringComparer.Ordinal);
        string error = run.Error;
        foreach (string file in _signed)
        {
            if (!batch.Exists(i => i.Name == file) && !batch.Exists(i => i.Name == FileSignature.SignatureName(file))) continue;
            if (failed.Contains(file) || failed.Contains(FileSignature.SignatureName(file))) continue;
            if (_package.CheckSignature(_folder, file) is { } bad)
            {
                Log.Error("Failed to download '" + file + "': " + bad + "; it is not used.");
                _package.DeleteIn(_folder, file);
                _package.DeleteIn(_folder, FileSignature.SignatureName(file));
                failed.Add(file);
                failed.Add(FileSignature.SignatureName(file));
                error = (error.Length > 0 ? error + "; " : "") + "'" + file + "' " + bad;
            }
        }
        End(error, failed);
    }

    private void End(string error, HashSet<string> failed)
    {
        _failed.Clear();
        _failed.UnionWith(failed);
        Error = failed.Count > 0 && error.Length == 0 ? "Failed to download " + failed.Count + " files." : error;
        Status = failed.Count > 0 || Error.Length > 0 ? DownloadStatus.Failed : DownloadStatus.Success;
        if (Status == DownloadStatus.Success && CommitsStaged) _package.CommitStaged();
        IsDone = true;
        if (!_completedOnce)
        {
            _completedOnce = true;
            if (Completed is { } handlers)
            {
                foreach (Action<PackageDownload> h in handlers.GetInvocationList().Cast<Action<PackageDownload>>())
                {
                    try { h(this); }
                    catch (Exception ex) { Log.Exception(ex); }
                }
            }
        }
        _done.TrySetResult();
    }
}
