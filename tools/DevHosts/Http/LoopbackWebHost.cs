using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace DevHosts.Http;

/// <summary>
/// A small Kestrel site on 127.0.0.1 for the development hosts. Port 0 picks a free port; <see cref="BaseAddress"/>
/// tells which one, always ending with "/".
/// </summary>
public sealed class LoopbackWebHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private LoopbackWebHost(WebApplication app, string baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public string BaseAddress { get; }

    /// <summary>Builds the site with <paramref name="map"/>, binds it and starts serving.</summary>
    public static LoopbackWebHost Start(string name, int port, Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The process that embeds the site decides when it stops: the console lifetime would take SIGINT and
        // SIGTERM for itself, stop only the site and keep the process running.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // A stop waits this long for requests in flight, so a quitting client is not held by its own download.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        map(app);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw new InvalidOperationException($"Failed to start the {name} on 127.0.0.1:{port}: {e.Message}", e);
        }
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var host = new LoopbackWebHost(app, address.TrimEnd('/') + "/");
        Engine.Log.Info($"{char.ToUpperInvariant(name[0])}{name[1..]} listening on {host.BaseAddress}");
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>A host lifetime that leaves the process's signals alone: the site starts and stops when its owner says.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
