using System.Collections;
using Engine;

// The copy routine: reads a local path, a "file:" address or an "http(s):" address off the main thread
// and writes the bytes to a local path, optionally with the ".manifest" companion.
public static partial class Utils
{
    private const string ManifestExtension = ".manifest";

    // One client for the process: a client per copy would exhaust sockets under repeated copies.
    private static readonly HttpClient CopyHttp = new() { Timeout = TimeSpan.FromSeconds(100) };

    private static string _path2Copy = string.Empty;
    private static string _path2Paste = string.Empty;
    private static bool _copyWithManifest;

    public static void SetCopyState(string src, string dst, bool withManifest)
    {
        _path2Copy = src;
        _path2Paste = dst;
        _copyWithManifest = withManifest;
    }

    /// <summary>
    /// A routine for the engine's runner that copies <paramref name="path2Copy"/> to
    /// <paramref name="path2Paste"/>, and its ".manifest" companion when the copy state asks for it.
    /// A failed read leaves the destination as it was and ends the routine with an error in the log
    /// (<paramref name="onDone"/>, when given, receives false); empty paths end it at once, doing nothing.
    /// </summary>
    public static IEnumerator CopyFile(string path2Copy, string path2Paste, Action<bool>? onDone = null)
    {
        if (string.IsNullOrEmpty(path2Copy) || string.IsNullOrEmpty(path2Paste))
            yield break;

        Task copy = CopyOneAsync(path2Copy, path2Paste);
        while (!copy.IsCompleted)
            yield return copy;
        if (!Succeeded(copy, path2Copy, path2Paste))
        {
            onDone?.Invoke(false);
            yield break;
        }

        if (_copyWithManifest)
        {
            Task manifest = CopyOneAsync(path2Copy + ManifestExtension, path2Paste + ManifestExtension);
            while (!manifest.IsCompleted)
                yield return manifest;
            if (!Succeeded(manifest, path2Copy + ManifestExtension, path2Paste + ManifestExtension))
            {
                onDone?.Invoke(false);
                yield break;
            }
        }
        onDone?.Invoke(true);
    }

    private static bool Succeeded(Task task, string src, string dst)
    {
        if (task.IsCompletedSuccessfully)
            return true;
        Exception? error = task.Exception?.GetBaseException();
        string reason = error?.Message ?? "the copy was cancelled";
        Log.Error($"Failed to copy '{src}' to '{dst}': {reason}");
        return false;
    }

    private static Task CopyOneAsync(string src, string dst) => Task.Run(async () =>
    {
        byte[] bytes = await ReadSourceAsync(src).ConfigureAwait(false);
        WriteFileAtomically(dst, bytes, overwrite: true);
    });

    private static async Task<byte[]> ReadSourceAsync(string src)
    {
        if (IsHttpAddress(src))
        {
            using HttpResponseMessage response = await CopyHttp.GetAsync(src, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        return await File.ReadAllBytesAsync(LocalPathOf(src)).ConfigureAwait(false);
    }

    private static bool IsHttpAddress(string src) =>
        src.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || src.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private static string LocalPathOf(string src)
    {
        if (src.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return new Uri(src).LocalPath;
        int scheme = src.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 1)
            throw new NotSupportedException($"the address scheme '{src[..scheme]}' is not supported");
        return src;
    }
}
