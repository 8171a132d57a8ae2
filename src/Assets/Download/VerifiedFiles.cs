using System.Collections.Concurrent;

namespace Assets.Download;

/// <summary>
/// Files this downloader hashed and moved into place, with the length and write time they had then, so
/// that a fast check of an unchanged file need not read it again.
/// </summary>
internal sealed class VerifiedFiles
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime WrittenUtc, string Hash)> _files = new(StringComparer.Ordinal);

    public void Record(string path, long length, DateTime writtenUtc, string hash) => _files[path] = (length, writtenUtc, hash);

    public bool IsUnchanged(FileInfo file, string hash) =>
        _files.TryGetValue(file.FullName, out var seen)
        && seen.Length == file.Length && seen.WrittenUtc == file.LastWriteTimeUtc && seen.Hash == hash;

    public void Forget(string path) => _files.TryRemove(path, out _);
}
