namespace Assets.Download;

/// <summary>One file to fetch: where from, where to, and what it must be.</summary>
internal sealed record FileTarget(string Name, Uri Address, string FinalPath, long ExpectedSize, string? ExpectedHash, bool FastVerify)
{
    public string PartialPath { get; } = FinalPath + DownloadPath.PartialSuffix;

    /// <summary>False when a listing of the folder showed no file of this name, so no look-up is needed.</summary>
    public bool MayExist { get; init; } = true;
}
