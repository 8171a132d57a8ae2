namespace Assets.Download;

/// <summary>
/// One file of a multi-file download: its name in the download folder (and on the update host), its
/// length and hash, and whether an existing copy may be checked the fast way.
/// </summary>
/// <param name="Name">A relative name with "/" between folders; names that would leave the download folder are refused.</param>
/// <param name="Size">The length in bytes, or -1 when unknown (the server's length is then checked).</param>
/// <param name="Hash">Lowercase hex SHA-256 of the bytes, checked in <see cref="VerifyMode.Hash"/> mode; null for none.</param>
/// <param name="FastVerify">
/// For a copy already in place: in <see cref="VerifyMode.Hash"/> mode, a copy this downloader verified
/// earlier and that has not changed since (same length and write time) is taken without reading it
/// again; any other copy is read and hashed. Off, every existing copy is hashed again. A length that
/// does not match rejects a copy without reading it, either way. Bytes downloaded are always hashed
/// while they stream in.
/// </param>
public sealed record DownloadItem(string Name, long Size = -1, string? Hash = null, bool FastVerify = true);
