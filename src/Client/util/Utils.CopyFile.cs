using System.Collections;
using Engine;
using LuaBinding.Files;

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

    /// <summary>The default of <see cref="MaxCopyBytes"/>: 1 GiB.</summary>
    public const long DefaultMaxCopyBytes = 1L << 30;

    private const int CopyBufferSize = 81920;

    private static long s_maxCopyBytes = DefaultMaxCopyBytes;

    /// <summary>The largest source <see cref="CopyFile"/> copies; a larger or endless one fails the copy.</summary>
    public static long MaxCopyBytes
    {
        get => Volatile.Read(ref s_maxCopyBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref s_maxCopyBytes, value);
        }
    }

    private static Task CopyOneAsync(string src, string dst) => Task.Run(async () =>
    {
        RequireReplaceableDestination(dst);
        long limit = MaxCopyBytes;
        if (IsHttpAddress(src))
        {
            using HttpResponseMessage response = await CopyHttp.GetAsync(src, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            RequireWithinLimit(response.Content.Headers.ContentLength, limit);
            await using Stream body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            await StreamToFileAtomicallyAsync(body, dst, limit).ConfigureAwait(false);
            return;
        }
        string path = LocalPathOf(src);
        if (FileKind.IsRegularFile(path) == false)
            throw new IOException($"the source '{path}' is not a regular file");
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBufferSize, useAsync: true);
        RequireWithinLimit(file.Length, limit);
        await StreamToFileAtomicallyAsync(file, dst, limit).ConfigureAwait(false);
    });

    private static void RequireReplaceableDestination(string dst)
    {
        if (FileKind.IsRegularFile(dst) == false)
            throw new IOException($"the destination '{dst}' exists and is not a regular file");
    }

    private static void RequireWithinLimit(long? length, long limit)
    {
        if (length > limit)
            throw new IOException($"the source is {length} bytes, more than the copy limit of {limit} bytes");
    }

    // Streams into a sibling temporary file that is moved into place: memory stays flat whatever the size, and a
    // failed or oversized copy leaves the destination as it was.
    private static async Task StreamToFileAtomicallyAsync(Stream source, string dst, long limit)
    {
        string temp = TempSiblingOf(dst);
        try
        {
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, CopyBufferSize, useAsync: true))
            {
                byte[] buffer = new byte[CopyBufferSize];
                long total = 0;
                int read;
                while ((read = await source.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    total += read;
                    if (total > limit)
                        throw new IOException($"the source is larger than the copy limit of {limit} bytes");
                    await output.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
                }
            }
            RequireReplaceableDestination(dst);
            File.Move(temp, dst, overwrite: true);
        }
        finally
        {
            TryDeleteQuietly(temp);
        }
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
