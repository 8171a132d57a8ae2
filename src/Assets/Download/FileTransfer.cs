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
/// The caller makes sure the target's folder exists.
/// </summary>
internal sealed class FileTransfer(HttpClient http, DownloadSettings settings, ResiliencePipeline retry, VerifiedFiles verified)
{
    /// <summary>Throws a <see cref="DownloadException"/> whose message names the file and the reason.</summary>
    public async Task FetchAsync(FileTarget target, ITransferProgress progress, CancellationToken cancellationToken)
    {
        var state = new TransferState(target, progress);
        try
        {
            if (target.MayExist && await TryKeepExistingAsync(state, cancellationToken).ConfigureAwait(false)) return;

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
            // The host is named so that a damaged mirror can be told from a network failure.
            throw new DownloadException("Failed to download '" + target.Name + "': " + ex.Message.TrimEnd('.') + " (from " + target.Address.Authority + ").", RetryPipeline.IsTransient(ex));
        }
    }

    /// <summary>The most bytes the file may have: its stated size, else the ceiling of unsized files.</summary>
    private long CeilingOf(FileTarget target) => target.ExpectedSize >= 0 ? target.ExpectedSize : settings.MaxUnsizedFileSize;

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
        Written written;
        bool empty = false;
        // Open for the whole attempt: nobody else writes it, and its length needs no second look-up.
        var file = new FileStream(target.PartialPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.Asynchronous);
        await using (file.ConfigureAwait(false))
        {
            long have = file.Length;
            if (have > CeilingOf(target))
            {
                file.SetLength(0);
                have = 0;
            }
            state.SetOnDisk(have);
            try
            {
                written = have > 0 && have == target.ExpectedSize
                    // An earlier run got every byte but stopped before the move.
                    ? new Written(have, await HashFromDiskAsync(file, have, target, cancellationToken).ConfigureAwait(false), Resumed: true)
                    : await ReceiveAsync(file, have, state, cancellationToken).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                if (ex is DownloadException { DropsPartial: true })
                {
                    file.SetLength(0);
                    state.SetOnDisk(0);
                }
                empty = file.Length == 0;
                throw;
            }
            finally
            {
                // An empty partial file holds nothing to resume; it is not left behind.
                if (empty)
                {
                    await file.DisposeAsync().ConfigureAwait(false);
                    File.Delete(target.PartialPath);
                }
            }
            if (settings.FlushToDisk) file.Flush(flushToDisk: true);
            written = written with { WrittenUtc = File.GetLastWriteTimeUtc(file.SafeFileHandle) };
        }
        Complete(state, written);
    }

    private readonly record struct Written(long Length, string? Hash, bool Resumed, DateTime WrittenUtc = default);

    private async Task<Written> ReceiveAsync(FileStream file, long have, TransferState state, CancellationToken cancellationToken)
    {
        FileTarget target = state.Target;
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
        using (response)
        {
            long start = StartOf(response, have);
            if (start == 0) state.SetOnDisk(0);
            CheckLength(response, start, state, settings.MaxUnsizedFileSize);
            return await StreamAsync(file, response, start, state, timeout, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Where the answer's body begins in the file: the partial's length for a 206, 0 for a 200.</summary>
    private static long StartOf(HttpResponseMessage response, long have)
    {
        HttpStatusCode code = response.StatusCode;
        if (code == HttpStatusCode.OK) return 0;
        if (code == HttpStatusCode.PartialContent)
        {
            ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
            if (have > 0 && range is { HasRange: true } && range.From == have) return have;
            // A range we did not ask for: what we hold may belong to another version of the file.
            throw new DownloadException("the server answered with the range " + range + " where bytes " + have + "- were asked for", transient: true)
            {
                DropsPartial = true,
            };
        }
        if (code == HttpStatusCode.RequestedRangeNotSatisfiable && have > 0)
            throw new DownloadException("the server refused to resume at byte " + have, transient: true) { DropsPartial = true };
        int number = (int)code;
        bool transient = number >= 500 || code is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests;
        throw new DownloadException("HTTP " + number + " (" + response.ReasonPhrase + ")", transient);
    }

    /// <summary>Refuses an answer whose length shows it is not the file expected, before streaming it.</summary>
    private static void CheckLength(HttpResponseMessage response, long start, TransferState state, long unsizedCeiling)
    {
        FileTarget target = state.Target;
        long? total = response.Content.Headers.ContentRange?.Length
            ?? (response.Content.Headers.ContentLength is long length ? start + length : null);
        if (total is not long told) return;
        if (target.ExpectedSize < 0)
        {
            if (told > unsizedCeiling)
                throw new DownloadException("the server's file has " + told + " bytes, more than the " + unsizedCeiling + " allowed", transient: false) { DropsPartial = true };
            state.LearnTotal(told);
            return;
        }
        if (told == target.ExpectedSize) return;
        // A resumed partial may be from an older copy; a fresh answer of the wrong length is the server's file.
        throw new DownloadException("the server's file has " + told + " bytes, " + target.ExpectedSize + " expected", transient: start > 0)
        {
            DropsPartial = true,
        };
    }

    private async Task<Written> StreamAsync(FileStream file, HttpResponseMessage response, long start, TransferState state,
        CancellationTokenSource timeout, CancellationToken cancellationToken)
    {
        FileTarget target = state.Target;
        long limit = target.ExpectedSize < 0 && state.LearnedTotal >= 0 ? state.LearnedTotal : CeilingOf(target);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(settings.BufferSize);
        using IncrementalHash? hash = ChecksHash(target) ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
        try
        {
            file.SetLength(start);
            if (hash is not null && start > 0) await HashPrefixAsync(file, start, hash, buffer, cancellationToken).ConfigureAwait(false);
            file.Position = start;

            Stream body = await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                long written = start;
                var rate = new RateCheck(settings.MinimumRate, settings.RateWindow);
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
                    if (read == 0)
                    {
                        // A connection that ends early without an error (a proxy or server closing it) leaves
                        // what it sent for the next attempt to resume, as a broken one does.
                        long total = target.ExpectedSize >= 0 ? target.ExpectedSize : state.LearnedTotal;
                        if (total >= 0 && written < total)
                            throw new DownloadException("the connection ended after " + written + " of " + total + " bytes", transient: true);
                        break;
                    }
                    if (written + read > limit)
                        throw new DownloadException("the server sent more than the " + limit + " bytes expected", transient: false) { DropsPartial = true };
                    if (!rate.Add(read))
                        throw new DownloadException("the server sent fewer than " + settings.MinimumRate + " bytes a second over "
                            + settings.RateWindow.TotalSeconds.ToString("0.###") + " s", transient: true);
                    await file.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                    hash?.AppendData(buffer, 0, read);
                    written += read;
                    state.AddOnDisk(read);
                }
                return new Written(written, hash is null ? null : Convert.ToHexStringLower(hash.GetHashAndReset()), Resumed: start > 0);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task<string?> HashFromDiskAsync(FileStream file, long length, FileTarget target, CancellationToken cancellationToken)
    {
        if (!ChecksHash(target)) return null;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(settings.BufferSize);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await HashPrefixAsync(file, length, hash, buffer, cancellationToken).ConfigureAwait(false);
            return Convert.ToHexStringLower(hash.GetHashAndReset());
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

    /// <summary>Checks the closed partial file and moves it into place, or deletes it.</summary>
    private void Complete(TransferState state, Written written)
    {
        FileTarget target = state.Target;
        long expected = target.ExpectedSize >= 0 ? target.ExpectedSize : state.LearnedTotal;
        string? problem = null;
        if (expected >= 0 && written.Length != expected)
            problem = "it has " + written.Length + " bytes, " + expected + " expected";
        else if (ChecksHash(target) && written.Hash != target.ExpectedHash)
            problem = "its SHA-256 " + written.Hash + " is not the expected " + target.ExpectedHash;
        if (problem is not null)
        {
            File.Delete(target.PartialPath);
            state.SetOnDisk(0);
            // Bytes kept from an earlier attempt may be the fault; a fresh copy gets another try.
            throw new DownloadException("verification failed: " + problem, transient: written.Resumed);
        }
        File.Move(target.PartialPath, target.FinalPath, overwrite: true);
        if (written.Hash is not null) verified.Record(target.FinalPath, written.Length, written.WrittenUtc, written.Hash);
        Engine.Log.Info("Downloaded '" + target.Name + "' (" + written.Length + " bytes) from " + target.Address.Authority
            + (written.Hash is null ? "; its size verified." : "; its size and SHA-256 verified."));
    }

    private TimeoutException TimedOut() =>
        new("no answer from the server within " + settings.RequestTimeout.TotalSeconds.ToString("0.###") + " s");
}
