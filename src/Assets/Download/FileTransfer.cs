using System.Buffers;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Polly;

namespace Assets.Download;

/// <summary>
/// Fetches one file: streams it into its partial file, resuming with a range request when part of it is
/// already there, verifies it and moves it into place. Only a verified file ever gets the final name.
/// </summary>
internal sealed class FileTransfer(HttpClient http, DownloadSettings settings, ResiliencePipeline retry, VerifiedFiles verified)
{
    /// <summary>Throws a <see cref="DownloadException"/> whose message names the file and the reason.</summary>
    public async Task FetchAsync(FileTarget target, ITransferProgress progress, CancellationToken cancellationToken)
    {
        var state = new TransferState(target, progress);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target.FinalPath)!);
            if (await TryKeepExistingAsync(state, cancellationToken).ConfigureAwait(false)) return;

            ResilienceContext context = ResilienceContextPool.Shared.Get(cancellationToken);
            context.Properties.Set(RetryPipeline.FileName, target.Name);
            try
            {
                await retry.ExecuteAsync(static (ctx, s) => s.Transfer.AttemptAsync(s.State, ctx.CancellationToken),
                    context, (Transfer: this, State: state)).ConfigureAwait(false);
            }
            finally
            {
                ResilienceContextPool.Shared.Return(context);
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception ex)
        {
            throw new DownloadException("Failed to download '" + target.Name + "': " + Reason(ex) + ".", RetryPipeline.IsTransient(ex));
        }
    }

    private static string Reason(Exception ex) => ex.Message.TrimEnd('.');

    private bool ChecksHash(FileTarget target) => settings.Mode == VerifyMode.Hash && target.ExpectedHash is not null;

    /// <summary>A copy already in place that verifies is kept; one that does not is deleted.</summary>
    private async Task<bool> TryKeepExistingAsync(TransferState state, CancellationToken cancellationToken)
    {
        FileTarget target = state.Target;
        var file = new FileInfo(target.FinalPath);
        if (!file.Exists) return false;
        bool keep;
        if (target.ExpectedSize < 0 && !ChecksHash(target)) keep = false;   // nothing to check it against
        else if (target.ExpectedSize >= 0 && file.Length != target.ExpectedSize) keep = false;
        else if (!ChecksHash(target)) keep = true;
        else if (target.FastVerify && verified.IsUnchanged(file, target.ExpectedHash!)) keep = true;
        else keep = await FileHash.Sha256HexAsync(file.FullName, cancellationToken).ConfigureAwait(false) == target.ExpectedHash;

        if (!keep)
        {
            verified.Forget(file.FullName);
            File.Delete(file.FullName);
            return false;
        }
        if (target.ExpectedSize < 0) state.LearnTotal(file.Length);
        state.SetOnDisk(file.Length);
        return true;
    }

    private async ValueTask AttemptAsync(TransferState state, CancellationToken cancellationToken)
    {
        FileTarget target = state.Target;
        long have = File.Exists(target.PartialPath) ? new FileInfo(target.PartialPath).Length : 0;
        if (target.ExpectedSize >= 0 && have > target.ExpectedSize)
        {
            File.Delete(target.PartialPath);
            have = 0;
        }
        state.SetOnDisk(have);
        if (have > 0 && have == target.ExpectedSize)
        {
            // An earlier run got every byte but stopped before the move.
            await CompleteAsync(state, resumed: true, hash: null, cancellationToken).ConfigureAwait(false);
            return;
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        using var request = new HttpRequestMessage(HttpMethod.Get, target.Address);
        if (have > 0) request.Headers.Range = new RangeHeaderValue(have, null);

        timeout.CancelAfter(settings.RequestTimeout);
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw TimedOut();
        }

        string? hash;
        long start;
        using (response)
        {
            start = StartOf(response, have, target);
            if (start == 0) state.SetOnDisk(0);
            CheckLength(response, start, state);
            hash = await StreamAsync(response, start, state, timeout, cancellationToken).ConfigureAwait(false);
        }
        await CompleteAsync(state, resumed: start > 0, hash, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Where the answer's body begins in the file: the partial's length for a 206, 0 for a 200.</summary>
    private static long StartOf(HttpResponseMessage response, long have, FileTarget target)
    {
        HttpStatusCode code = response.StatusCode;
        if (code == HttpStatusCode.OK) return 0;
        if (code == HttpStatusCode.PartialContent)
        {
            ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
            if (have > 0 && range is { HasRange: true } && range.From == have) return have;
            // A range we did not ask for: what we hold may belong to another version of the file.
            File.Delete(target.PartialPath);
            throw new DownloadException("the server answered with the range " + range + " where bytes " + have + "- were asked for", transient: true);
        }
        if (code == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
        {
            File.Delete(target.PartialPath);
            throw new DownloadException("the server refused to resume at byte " + have, transient: true);
        }
        int number = (int)code;
        bool transient = number >= 500 || code is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests;
        throw new DownloadException("HTTP " + number + " (" + response.ReasonPhrase + ")", transient);
    }

    /// <summary>Refuses an answer whose length shows it is not the file expected, before streaming it.</summary>
    private static void CheckLength(HttpResponseMessage response, long start, TransferState state)
    {
        FileTarget target = state.Target;
        long? total = response.Content.Headers.ContentRange?.Length
            ?? (response.Content.Headers.ContentLength is long length ? start + length : null);
        if (total is not long told) return;
        if (target.ExpectedSize < 0)
        {
            state.LearnTotal(told);
            return;
        }
        if (told == target.ExpectedSize) return;
        // A resumed partial may be from an older copy; a fresh answer of the wrong length is the server's file.
        File.Delete(target.PartialPath);
        throw new DownloadException("the server's file has " + told + " bytes, " + target.ExpectedSize + " expected", transient: start > 0);
    }

    private async Task<string?> StreamAsync(HttpResponseMessage response, long start, TransferState state,
        CancellationTokenSource timeout, CancellationToken cancellationToken)
    {
        FileTarget target = state.Target;
        long limit = target.ExpectedSize >= 0 ? target.ExpectedSize : state.LearnedTotal;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(settings.BufferSize);
        using IncrementalHash? hash = ChecksHash(target) ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        try
        {
            await using var file = new FileStream(target.PartialPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.Asynchronous);
            file.SetLength(start);
            if (hash is not null && start > 0) await HashPrefixAsync(file, start, hash, buffer, cancellationToken).ConfigureAwait(false);
            file.Position = start;

            await using Stream body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            long written = start;
            while (true)
            {
                timeout.CancelAfter(settings.RequestTimeout);
                int read;
                try
                {
                    read = await body.ReadAsync(buffer.AsMemory(0, settings.BufferSize), timeout.Token).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is OperationCanceledException or IOException
                    && timeout.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
                {
                    throw TimedOut();
                }
                if (read == 0) break;
                if (limit >= 0 && written + read > limit)
                    throw new DownloadException("the server sent more than the " + limit + " bytes expected", transient: false);
                await file.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                hash?.AppendData(buffer, 0, read);
                written += read;
                state.AddOnDisk(read);
            }
            if (settings.FlushToDisk) file.Flush(flushToDisk: true);
            return hash is null ? null : Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static async Task HashPrefixAsync(FileStream file, long length, IncrementalHash hash, byte[] buffer, CancellationToken cancellationToken)
    {
        file.Position = 0;
        long left = length;
        while (left > 0)
        {
            int read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellationToken).ConfigureAwait(false);
            if (read == 0) throw new IOException("the partial file shrank while it was read");
            hash.AppendData(buffer, 0, read);
            left -= read;
        }
    }

    /// <summary>Verifies the partial file and moves it into place, or deletes it.</summary>
    private async Task CompleteAsync(TransferState state, bool resumed, string? hash, CancellationToken cancellationToken)
    {
        FileTarget target = state.Target;
        long length = new FileInfo(target.PartialPath).Length;
        long expected = target.ExpectedSize >= 0 ? target.ExpectedSize : state.LearnedTotal;
        string? problem = null;
        if (expected >= 0 && length != expected)
            problem = "it has " + length + " bytes, " + expected + " expected";
        else if (ChecksHash(target))
        {
            hash ??= await FileHash.Sha256HexAsync(target.PartialPath, cancellationToken).ConfigureAwait(false);
            if (hash != target.ExpectedHash) problem = "its SHA-256 " + hash + " is not the expected " + target.ExpectedHash;
        }
        if (problem is not null)
        {
            File.Delete(target.PartialPath);
            state.SetOnDisk(0);
            // Bytes kept from an earlier attempt may be the fault; a fresh copy gets another try.
            throw new DownloadException("verification failed: " + problem, transient: resumed);
        }
        File.Move(target.PartialPath, target.FinalPath, overwrite: true);
        if (hash is not null) verified.Record(target.FinalPath, hash);
    }

    private TimeoutException TimedOut() =>
        new("no answer from the server within " + settings.RequestTimeout.TotalSeconds.ToString("0.###") + " s");
}
