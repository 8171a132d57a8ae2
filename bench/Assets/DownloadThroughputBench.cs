using System.Net;
using Assets;
using Assets.Download;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Bench;

/// <summary>
/// The downloader (partial file, SHA-256 while streaming, verification, flush, atomic move) against a
/// plain HttpClient copy to disk, both from one loopback Kestrel host serving files generated at setup,
/// with the same number of files in flight. Each operation fetches the whole set into an emptied folder.
/// Run: dotnet run -c Release --project bench -- --filter '*DownloadThroughputBench*'

/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class DownloadThroughputBench
{
    private const int Concurrency = 8;

    private string _root = null!;
    private string _served = null!;
    private string _output = null!;
    private WebApplication _app = null!;
    private Uri _base = null!;
    private HttpClient _plain = null!;
    private Downloader _downloader = null!;
    private DownloadItem[] _items = null!;

    /// <summary>"1x200MB" or "2000x20KB".</summary>
    [Params("1x200MB", "2000x20KB")]
    public string Set { get; set; } = "1x200MB";

    [Params(VerifyMode.Hash, VerifyMode.Size)]
    public VerifyMode Mode { get; set; }

    /// <summary>The downloader's <see cref="DownloadSettings.FlushToDisk"/>; the plain copy never flushes.</summary>
    [Params(false, true)]
    public bool Flush { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        _served = Path.Combine(_root, "served");
        _output = Path.Combine(_root, "out");
        Directory.CreateDirectory(_served);
        (int count, int length) = Set == "1x200MB" ? (1, 200 << 20) : (2000, 20 << 10);
        var random = new Random(7);
        var items = new List<DownloadItem>();
        byte[] data = new byte[length];
        for (int i = 0; i < count; i++)
        {
            random.NextBytes(data);
            string name = "f" + i + ".bundle";
            File.WriteAllBytes(Path.Combine(_served, name), data);
            items.Add(new DownloadItem(name, length, FileHash.Sha256Hex(data)));
        }
        _items = items.ToArray();

        _app = Task.Run(StartServerAsync).GetAwaiter().GetResult();
        _plain = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Concurrency, AutomaticDecompression = DecompressionMethods.None })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _downloader = new Downloader(new DownloadSettings { Mode = Mode, MaxConcurrency = Concurrency, FlushToDisk = Flush });
    }

    private async Task<WebApplication> StartServerAsync()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        WebApplication app = builder.Build();
        app.Run(context =>
        {
            string path = Path.Combine(_served, Path.GetFileName(context.Request.Path.Value ?? ""));
            context.Response.ContentLength = new FileInfo(path).Length;
            return context.Response.SendFileAsync(path);
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _base = new Uri(address.TrimEnd('/') + "/");
        return app;
    }

    [IterationSetup]
    public void EmptyOutput()
    {
        if (Directory.Exists(_output)) Directory.Delete(_output, recursive: true);
        Directory.CreateDirectory(_output);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _downloader.Dispose();
        _plain.Dispose();
        Task.Run(async () => await _app.DisposeAsync()).GetAwaiter().GetResult();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task PlainCopy()
    {
        await Parallel.ForEachAsync(_items, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (item, token) =>
        {
            using HttpResponseMessage response = await _plain.GetAsync(new Uri(_base, item.Name), HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            await using var file = new FileStream(Path.Combine(_output, item.Name), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
            await response.Content.CopyToAsync(file, token);
        });
    }

    /// <summary>The plain copy with the downloader's way of publishing a file: a partial file renamed into place.</summary>
    [Benchmark]
    public async Task PlainCopyRenamed()
    {
        await Parallel.ForEachAsync(_items, new ParallelOptions { MaxDegreeOfParallelism = Concurrency }, async (item, token) =>
        {
            using HttpResponseMessage response = await _plain.GetAsync(new Uri(_base, item.Name), HttpCompletionOption.ResponseHeadersRead, token);
            response.EnsureSuccessStatusCode();
            string path = Path.Combine(_output, item.Name);
            await using (var file = new FileStream(path + ".part", FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
                await response.Content.CopyToAsync(file, token);
            File.Move(path + ".part", path, overwrite: true);
        });
    }

    [Benchmark]
    public async Task AssetDownloader()
    {
        MultiFileDownload download = _downloader.CreateDownload(_items, _base, _output);
        download.Start();
        await download.WhenDone;
        if (download.Status != DownloadStatus.Success) throw new InvalidOperationException(download.Error);
        download.Dispose();
    }
}
