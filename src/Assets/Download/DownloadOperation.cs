using System.Runtime.CompilerServices;
using Engine;

namespace Assets.Download;

/// <summary>
/// A download that runs on worker threads and reports on the main thread. Each run (the first start and
/// every retry) ends exactly once: <see cref="Status"/>, <see cref="Error"/> and <see cref="IsDone"/> change,
/// then <see cref="Completed"/> runs, then <see cref="WhenDone"/> completes, all on the downloader's main
/// thread. The counters may be read from any thread at any time.
/// </summary>
public abstract class DownloadOperation : ITransferProgress, IDisposable
{
    private readonly Downloader _owner;
    private readonly object _gate = new();
    private CancellationTokenSource? _cancel;
    private TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _worker;
    private volatile DownloadStatus _status = DownloadStatus.Waiting;
    private volatile bool _isDone;
    private volatile string _error = string.Empty;
    private long _bytes;
    private long _total;
    private int _run;
    private int _finishedRun;
    private bool _disposed;

    private protected DownloadOperation(Downloader owner) => _owner = owner;

    public DownloadStatus Status => _status;

    /// <summary>True once the current run has ended and reported.</summary>
    public bool IsDone => _isDone;

    public bool IsWorking => _status == DownloadStatus.Downloading;

    /// <summary>Why the run failed; empty after a success.</summary>
    public string Error => _error;

    /// <summary>Bytes of this run's files on the disk so far, resumed bytes included.</summary>
    public long BytesDownloaded => Interlocked.Read(ref _bytes);

    /// <summary>The length of this run's files, as far as it is known.</summary>
    public long TotalSize => Interlocked.Read(ref _total);

    /// <summary>Runs once at the end of each run, on the main thread. A handler that throws is logged.</summary>
    public event Action<DownloadOperation>? Completed;

    /// <summary>Completes after the current run's <see cref="Completed"/> handlers ran.</summary>
    public Task WhenDone
    {
        get { lock (_gate) return _done.Task; }
    }

    public TaskAwaiter GetAwaiter() => WhenDone.GetAwaiter();

    /// <summary>Stops the workers; the run ends as failed and partial files stay for a later resume.</summary>
    public void Cancel()
    {
        lock (_gate) _cancel?.Cancel();
    }

    /// <summary>Cancels, waits a moment for the workers to stop, and ends the run without calling back.</summary>
    public void Dispose()
    {
        Task? worker;
        int run;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _cancel?.Cancel();
            worker = _worker;
            run = _run;
        }
#pragma warning disable RS0030 // disposing is synchronous: the workers are cancelled, the wait is bounded
        try { worker?.Wait(TimeSpan.FromSeconds(10)); }
#pragma warning restore RS0030
        catch (AggregateException) { }   // the worker reports its own failures
        if (run > 0) Finish(run, "The download was disposed.");
        else lock (_gate) _done.TrySetResult();   // never started: nobody waits forever
        lock (_gate) _cancel?.Dispose();
        _owner.Forget(this);
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts a run unless one is working; throws once disposed.</summary>
    private protected bool BeginRun()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_status == DownloadStatus.Downloading) return false;
            _cancel?.Dispose();
            _cancel = new CancellationTokenSource();
            // Whoever awaited before the start waits for this run.
            if (_done.Task.IsCompleted) _done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Interlocked.Exchange(ref _bytes, 0);
            Interlocked.Exchange(ref _total, 0);
            _error = string.Empty;
            _isDone = false;
            _status = DownloadStatus.Downloading;
            int run = ++_run;
            _owner.OnRunStarted(this);
            CancellationToken token = _cancel.Token;
            _worker = Task.Run(() => WorkAsync(run, token));
        }
        return true;
    }

    /// <summary>The run's work on a worker thread; returns the error text, empty for success.</summary>
    private protected abstract Task<string> RunAsync(CancellationToken cancellationToken);

    private async Task WorkAsync(int run, CancellationToken cancellationToken)
    {
        string error;
        try
        {
            error = await RunAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            error = "The download was cancelled.";
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            error = "The download failed: " + ex.Message;
        }
        _owner.OnMainThread(() => Finish(run, error));
    }

    private void Finish(int run, string error)
    {
        Action<DownloadOperation>? handlers;
        TaskCompletionSource done;
        lock (_gate)
        {
            if (run != _run || _finishedRun == run) return;
            _finishedRun = run;
            _error = error;
            _status = error.Length == 0 ? DownloadStatus.Success : DownloadStatus.Failed;
            _isDone = true;
            handlers = _disposed ? null : Completed;
            done = _done;
        }
        if (handlers is not null)
        {
            foreach (Action<DownloadOperation> handler in handlers.GetInvocationList().Cast<Action<DownloadOperation>>())
            {
                try { handler(this); }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        done.TrySetResult();
    }

    void ITransferProgress.AddBytes(long delta) => Interlocked.Add(ref _bytes, delta);

    void ITransferProgress.AddTotal(long delta) => Interlocked.Add(ref _total, delta);

    private protected void AddTotal(long delta) => Interlocked.Add(ref _total, delta);
}
