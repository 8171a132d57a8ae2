using DevHosts.Http;
using Microsoft.AspNetCore.Builder;

namespace DevHosts.Update;

/// <summary>
/// The development update host: the files of an update folder (version list, manifests, bundles) as a plain
/// static site, with range requests, as a CDN would serve them.
/// </summary>
public sealed class UpdateHost : IDisposable
{
    private readonly LoopbackWebHost _web;
    private readonly RegularFilesProvider _files;

    /// <param name="port">0 picks a free port.</param>
    /// <param name="folder">The update folder; only its regular files are served, never one behind a symbolic link.</param>
    public UpdateHost(int port, string folder)
    {
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"Failed to start the update host: the update folder '{folder}' does not exist.");
        Folder = Path.GetFullPath(folder);
        _files = new RegularFilesProvider(Folder);
        _web = LoopbackWebHost.Start("update host", port, app =>
            app.UseStaticFiles(new StaticFileOptions { FileProvider = _files, ServeUnknownFileTypes = true, DefaultContentType = "application/octet-stream" }));
    }

    public string Folder { get; }

    public string BaseAddress => _web.BaseAddress;

    public void Dispose()
    {
        _web.Dispose();
        _files.Dispose();
    }
}
