using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace DevHosts.Update;

/// <summary>
/// The files of one folder, but only regular files reached without a symbolic link: a link inside the folder
/// could otherwise hand out any file the host's user can read. Everything else reads as not found.
/// </summary>
internal sealed class RegularFilesProvider : IFileProvider, IDisposable
{
    private readonly string _root;
    private readonly PhysicalFileProvider _files;

    public RegularFilesProvider(string root)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _files = new PhysicalFileProvider(_root);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        var file = _files.GetFileInfo(subpath);
        return file.Exists && !file.IsDirectory && IsRegularFileInside(file.PhysicalPath) ? file : new NotFoundFileInfo(subpath);
    }

    // Nothing lists folders: the update flow asks for files by name.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => _files.Dispose();

    /// <summary>True when <paramref name="path"/> lies under the root and neither it nor a folder on the way is a link.</summary>
    private bool IsRegularFileInside(string? path)
    {
        if (path is null)
            return false;
        var full = Path.GetFullPath(path);
        var relative = Path.GetRelativePath(_root, full);
        if (relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            return false;
        var current = _root;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            FileSystemInfo entry = current == full ? new FileInfo(current) : new DirectoryInfo(current);
            if (!entry.Exists || entry.LinkTarget is not null || entry.Attributes.HasFlag(FileAttributes.ReparsePoint))
                return false;
        }
        return true;
    }
}
