using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Assets.Tests.Download;

/// <summary>What the server does wrong to one file, for the next <see cref="Times"/> requests of it.</summary>
internal sealed class Fault
{
    public int Times = int.MaxValue;

    /// <summary>Answer with this status and no body.</summary>
    public int Status { get; init; }

    /// <summary>Send this many bytes of the body, then drop the connection.</summary>
    public long DropAfter { get; init; } = -1;

    /// <summary>Wait this long before the headers.</summary>
    public TimeSpan DelayHeaders { get; init; }

    /// <summary>Send half the body, then wait this long.</summary>
    public TimeSpan StallBody { get; init; }

    /// <summary>With <see cref="DropAfter"/>: send no length and end the answer there as if it were whole.</summary>
    public bool EndEarly { get; init; }

    /// <summary>Answer 200 with the whole file to a range request.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Serve these bytes instead of the file.</summary>
    public byte[]? Body { get; init; }

    internal bool TryTake() => Interlocked.Decrement(ref Times) >= 0;
}

/// <summary>A static file host on loopback (Kestrel) that can inject faults and counts what it serves.</summary>
internal sealed class FileServer : IDisposable
{
    private const int Chunk = 16 * 1024;

    private readonly WebApplication _app;
    private int _inFlight;
    private int _maxInFlight;
    private long _served;

    private FileServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    public ConcurrentDictionary<string, Fault> Faults { get; } = new();

    /// <summary>Body bytes sent per file name.</summary>
    public ConcurrentDictionary<string, long> Served { get; } = new();

    /// <summary>Every request: the name and its Range header ("" when none).</summary>
    public ConcurrentQueue<(string Name, string Range)> Requests { get; } = new();

    public long TotalServed => Interlocked.Read(ref _served);

    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    /// <summary>Called after each chunk with the total served so far.</summary>
    public Action<long>? AfterChunk { get; set; }

    public Uri AddressOf(string name) => new(BaseAddress, name);

    public int RequestsFor(string name) => Requests.Count(r => r.Name == name);

    public byte[] Add(string name, int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        Files[name] = data;
        return data;
    }

    public static FileServer Start()
    {
        // Started off the test thread: the engine's main-thread context must not capture Kestrel's awaits.
        return Task.Run(async () =>
        {
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
            WebApplication app = builder.Build();
            FileServer? server = null;
            app.Run(context => server!.HandleAsync(context));
            await app.StartAsync();
            string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            server = new FileServer(app, new Uri(address.TrimEnd('/') + "/files/"));
            return server;
        }).GetAwaiter().GetResult();
    }

    public void ResetCounts()
    {
        Served.Clear();
        Requests.Clear();
        Interlocked.Exchange(ref _served, 0);
    }

    private async Task HandleAsync(HttpContext context)
    {
        int now = Interlocked.Increment(ref _inFlight);
        int max;
        while (now > (max = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, max) != max) { }
        try
        {
            await ServeAsync(context);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }   // the client went away
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task ServeAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        string name = Uri.UnescapeDataString(path.StartsWith("/files/") ? path["/files/".Length..] : path);
        string range = context.Request.Headers.Range.ToString();
        Requests.Enqueue((name, range));
        CancellationToken aborted = context.RequestAborted;

        if (!Files.TryGetValue(name, out byte[]? data))
        {
            context.Response.StatusCode = 404;
            return;
        }
        Fault? fault = Faults.TryGetValue(name, out Fault? f) && f.TryTake() ? f : null;
        if (fault is { Status: > 0 })
        {
            context.Response.StatusCode = fault.Status;
            return;
        }
        if (fault is not null && fault.DelayHeaders > TimeSpan.Zero) await Task.Delay(fault.DelayHeaders, aborted);
        data = fault?.Body ?? data;

        long start = 0;
        if (range.StartsWith("bytes=") && range.EndsWith('-') && !(fault?.IgnoreRange ?? false))
        {
            start = long.Parse(range["bytes=".Length..^1]);
            if (start >= data.Length)
            {
                context.Response.StatusCode = 416;
                context.Response.Headers.ContentRange = "bytes */" + data.Length;
                return;
            }
            context.Response.StatusCode = 206;
            context.Response.Headers.ContentRange = "bytes " + start + "-" + (data.Length - 1) + "/" + data.Length;
        }
        if (!(fault?.EndEarly ?? false)) context.Response.ContentLength = data.Length - start;
        context.Response.ContentType = "application/octet-stream";

        long drop = fault?.DropAfter ?? -1;
        long stallAt = fault is not null && fault.StallBody > TimeSpan.Zero ? (data.Length - start) / 2 : -1;
        long sent = 0;
        while (start + sent < data.Length)
        {
            int count = (int)Math.Min(Chunk, data.Length - start - sent);
            if (drop >= 0) count = (int)Math.Min(count, drop - sent);
            if (stallAt >= 0 && sent < stallAt) count = (int)Math.Min(count, stallAt - sent);
            if (count > 0)
            {
                await context.Response.Body.WriteAsync(data.AsMemory((int)(start + sent), count), aborted);
                await context.Response.Body.FlushAsync(aborted);
                sent += count;
                Served.AddOrUpdate(name, count, (_, v) => v + count);
                AfterChunk?.Invoke(Interlocked.Add(ref _served, count));
            }
            if (drop >= 0 && sent >= drop && fault!.EndEarly) return;
            if (drop >= 0 && sent >= drop)
            {
                // Let the client read what was sent: a reset would discard what it has not read yet.
                await Task.Delay(50, aborted);
                context.Abort();
                return;
            }
            if (stallAt >= 0 && sent == stallAt)
            {
                await Task.Delay(fault!.StallBody, aborted);
                stallAt = -1;
            }
        }
    }

    public void Dispose() => Task.Run(async () => await _app.DisposeAsync()).GetAwaiter().GetResult();
}
