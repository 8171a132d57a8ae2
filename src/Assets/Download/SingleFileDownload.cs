namespace Assets.Download;

/// <summary>
/// One file from an address to a path of the caller's choosing (a version list, a manifest). The length
/// and hash are checked when given; without a length, the server's stated length is.
/// </summary>
public sealed class SingleFileDownload : DownloadOperation
{
    private readonly FileTransfer _transfer;

    internal SingleFileDownload(Downloader owner, FileTransfer transfer, Uri address, string path, long expectedSize, string? expectedHash)
        : base(owner)
    {
        _transfer = transfer;
        Address = address;
        Path = System.IO.Path.GetFullPath(path);
        ExpectedSize = expectedSize;
        ExpectedHash = expectedHash;
    }

    public Uri Address { get; }

    public string Path { get; }

    /// <summary>-1 when unknown.</summary>
    public long ExpectedSize { get; }

    public string? ExpectedHash { get; }

    internal void Start() => BeginRun();

    /// <summary>Runs the download again after a failure; false while it works or once it succeeded.</summary>
    public bool Retry() => Status != DownloadStatus.Success && BeginRun();

    private protected override async Task<string> RunAsync(CancellationToken cancellationToken)
    {
        string name = System.IO.Path.GetFileName(Path);
        string? hash = null;
        if (ExpectedHash is not null && (hash = FileHash.Normalize(ExpectedHash)) is null)
        {
            string refused = "Failed to download '" + name + "': its expected hash is not a SHA-256 hex string.";
            Engine.Log.Warning(refused);
            return refused;
        }
        if (ExpectedSize >= 0) AddTotal(ExpectedSize);
        var target = new FileTarget(name, Address, Path, ExpectedSize, hash, FastVerify: false);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        try
        {
            await _transfer.FetchAsync(target, this, cancellationToken).ConfigureAwait(false);
            return string.Empty;
        }
        catch (DownloadException ex)
        {
            Engine.Log.Warning(ex.Message);
            return ex.Message;
        }
    }
}
