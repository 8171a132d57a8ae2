using System.Text;
using Engine;

namespace Assets.Download;

/// <summary>
/// Several files into one download folder, a bounded number at a time. Each file is fetched on its own
/// (partial file, resume, verification, atomic move), so one file's failure never touches another; the
/// run fails when any file failed, and <see cref="RetryFailed"/> fetches only those again.
/// </summary>
public sealed class MultiFileDownload : DownloadOperation
{
    private const int NamesInError = 5;

    private readonly FileTransfer _transfer;
    private readonly Func<string, Uri> _addressOf;
    private readonly int _concurrency;
    private readonly DownloadFileState[] _files;

    internal MultiFileDownload(Downloader owner, FileTransfer transfer, IEnumerable<DownloadItem> items, Func<string, Uri> addressOf,
        string folder, DownloadSettings settings)
        : base(owner)
    {
        _transfer = transfer;
        _addressOf = addressOf;
        _concurrency = settings.MaxConcurrency;
        Folder = Path.GetFullPath(folder);
        _files = Plan(items, Folder, settings.Mode);
        Files = Array.AsReadOnly(_files);
    }

    /// <summary>The folder the files go to.</summary>
    public string Folder { get; }

    /// <summary>Every listed file, in the order given (a name listed twice the same way counts once).</summary>
    public IReadOnlyList<DownloadFileState> Files { get; }

    public IReadOnlyList<DownloadFileState> FailedFiles => _files.Where(f => f.Status == DownloadStatus.Failed).ToArray();

    /// <summary>Starts the first run; throws when it already started (use <see cref="RetryFailed"/>).</summary>
    public void Start()
    {
        if (Status != DownloadStatus.Waiting) throw new InvalidOperationException("Failed to start the download: it has already started.");
        BeginRun();
    }

    /// <summary>A new run of the failed files only; false while a run works or when nothing failed.</summary>
    public bool RetryFailed()
    {
        if (IsWorking || Status == DownloadStatus.Waiting || !_files.Any(f => f.Status == DownloadStatus.Failed)) return false;
        return BeginRun();
    }

    private protected override async Task<string> RunAsync(CancellationToken cancellationToken)
    {
        // The first run takes every file; a retry the failed ones.
        bool first = _files.All(f => f.Status == DownloadStatus.Waiting);
        List<DownloadFileState> batch = _files.Where(f => first || f.Status == DownloadStatus.Failed).ToList();
        foreach (DownloadFileState file in batch)
        {
            file.Set(DownloadStatus.Waiting);
            if (file.Item.Size > 0 && file.Refusal.Length == 0) AddTotal(file.Item.Size);
        }

        HashSet<string> present;
        try
        {
            present = ListFolders(batch);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            string error = "Failed to create the download folder '" + Folder + "': " + ex.Message;
            Log.Error(error);
            foreach (DownloadFileState file in batch) file.Set(DownloadStatus.Failed, error);
            return error;
        }

        var options = new ParallelOptions { MaxDegreeOfParallelism = _concurrency, CancellationToken = cancellationToken };
        try
        {
            await Parallel.ForEachAsync(batch, options, (file, token) => new ValueTask(FetchAsync(file, present, token))).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            foreach (DownloadFileState file in batch)
                if (file.Status is DownloadStatus.Waiting or DownloadStatus.Downloading) file.Set(DownloadStatus.Failed, "The download was cancelled.");
            return "The download was cancelled.";
        }
        return Summary(batch);
    }

    /// <summary>
    /// Creates the folders and lists the files already in them, once per run: a look-up per file would
    /// contend for the folder's lock with every file being created, which costs more than one listing.
    /// </summary>
    private static HashSet<string> ListFolders(List<DownloadFileState> batch)
    {
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (string folder in batch.Where(f => f.Path is not null).Select(f => Path.GetDirectoryName(f.Path)!).Distinct())
        {
            Directory.CreateDirectory(folder);
            foreach (string path in Directory.EnumerateFiles(folder)) present.Add(path);
        }
        return present;
    }

    private async Task FetchAsync(DownloadFileState file, HashSet<string> present, CancellationToken cancellationToken)
    {
        if (file.Refusal.Length > 0)
        {
            Log.Error(file.Refusal);
            file.Set(DownloadStatus.Failed, file.Refusal);
            return;
        }
        file.Set(DownloadStatus.Downloading);
        DownloadItem item = file.Item;
        var target = new FileTarget(item.Name, _addressOf(item.Name), file.Path!, item.Size, FileHash.Normalize(item.Hash), item.FastVerify)
        {
            MayExist = present.Contains(file.Path!),
        };
        try
        {
            await _transfer.FetchAsync(target, this, cancellationToken).ConfigureAwait(false);
            file.Set(DownloadStatus.Success);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            file.Set(DownloadStatus.Failed, "The download was cancelled.");
            throw;
        }
        catch (Exception ex)
        {
            string error = ex is DownloadException ? ex.Message : "Failed to download '" + item.Name + "': " + ex.Message;
            Log.Warning(error);
            file.Set(DownloadStatus.Failed, error);
        }
    }

    private static string Summary(List<DownloadFileState> batch)
    {
        List<DownloadFileState> failed = batch.Where(f => f.Status != DownloadStatus.Success).ToList();
        if (failed.Count == 0) return string.Empty;
        var text = new StringBuilder("Failed to download ").Append(failed.Count).Append(" of ").Append(batch.Count).Append(" files: ");
        for (int i = 0; i < Math.Min(failed.Count, NamesInError); i++)
            text.Append(i == 0 ? "" : "; ").Append(failed[i].Error);
        if (failed.Count > NamesInError) text.Append("; and ").Append(failed.Count - NamesInError).Append(" more");
        return text.ToString();
    }

    /// <summary>Resolves every name once; refused names and conflicting duplicates fail without a request.</summary>
    private static DownloadFileState[] Plan(IEnumerable<DownloadItem> items, string folder, VerifyMode mode)
    {
        var files = new List<DownloadFileState>();
        var byName = new Dictionary<string, DownloadItem>(StringComparer.OrdinalIgnoreCase);
        foreach (DownloadItem item in items)
        {
            ArgumentNullException.ThrowIfNull(item);
            string refusal = string.Empty;
            if (!DownloadPath.TryResolve(folder, item.Name, out string path, out string reason))
                refusal = "Failed to download '" + item.Name + "': " + reason + "; it was not written.";
            else if (mode == VerifyMode.Hash && item.Hash is not null && FileHash.Normalize(item.Hash) is null)
                refusal = "Failed to download '" + item.Name + "': its expected hash is not a SHA-256 hex string.";
            else if (byName.TryGetValue(item.Name, out DownloadItem? seen))
            {
                if (SameFile(seen, item)) continue;
                refusal = "Failed to download '" + item.Name + "': it is listed twice with different sizes or hashes.";
            }
            else byName.Add(item.Name, item);
            files.Add(new DownloadFileState(item, refusal.Length == 0 ? path : null, refusal));
        }
        return files.ToArray();
    }

    private static bool SameFile(DownloadItem a, DownloadItem b) =>
        a.Size == b.Size && string.Equals(a.Hash, b.Hash, StringComparison.OrdinalIgnoreCase);
}
