using System.IO.Compression;

namespace Assets;

/// <summary>An open bundle file, kept open while handles loaded from it are alive.</summary>
internal sealed class LoadedBundle : IDisposable
{
    private readonly ZipArchive _archive;
    private readonly object _lock = new();

    public LoadedBundle(BundleInfo info, string path, FileSource source)
    {
        Info = info;
        FilePath = path;
        Source = source;
        _archive = ZipFile.OpenRead(path);
    }

    public BundleInfo Info { get; }
    public string FilePath { get; }
    public FileSource Source { get; }

    /// <summary>Live handles loaded from this bundle.</summary>
    public int Users { get; set; }

    /// <summary>The bytes of one asset; safe from any thread (reads are serialised, decoding is not).</summary>
    public byte[] Read(string assetPath)
    {
        lock (_lock)
        {
            ZipArchiveEntry entry = _archive.GetEntry(assetPath)
                ?? throw new InvalidDataException("the bundle '" + Info.Name + "' has no entry '" + assetPath + "'");
            if (entry.Length > int.MaxValue) throw new InvalidDataException("the asset is larger than 2 GB");
            var bytes = new byte[entry.Length];
            using Stream s = entry.Open();
            s.ReadExactly(bytes);
            return bytes;
        }
    }

    public void Dispose()
    {
        lock (_lock) _archive.Dispose();
    }
}
