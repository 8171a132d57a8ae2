using System.IO.Compression;
using System.Text;
using Assets;

namespace Bundler;

/// <summary>What a release changes for a player who has the previous one: files, bundles and the download.</summary>
public sealed record ReleaseReport
{
    public required long Number { get; init; }

    /// <summary>The release before this one, or null for the first.</summary>
    public required long? PreviousNumber { get; init; }

    public required int ManifestVersion { get; init; }

    /// <summary>Asset paths, sorted.</summary>
    public required IReadOnlyList<string> Added { get; init; }
    public required IReadOnlyList<string> Changed { get; init; }
    public required IReadOnlyList<string> Removed { get; init; }

    /// <summary>The bundles a player on the previous release does not have.</summary>
    public required IReadOnlyList<BundleInfo> NewBundles { get; init; }

    public required int BundleCount { get; init; }

    public required long ManifestSize { get; init; }

    /// <summary>What a player on the previous release downloads: the manifest and the new bundles (the version list and signatures besides).</summary>
    public long DownloadSize => ManifestSize + NewBundles.Sum(b => b.Size);

    /// <summary>
    /// Compares <paramref name="next"/> with <paramref name="previous"/> (null: the first release) asset by
    /// asset: an asset whose bundle differs is compared by the SHA-256 of its entry in each bundle, read from
    /// the folders given (a bundle that cannot be read counts its assets as changed).
    /// </summary>
    internal static ReleaseReport Compare(long number, long? previousNumber, Manifest? previous, string previousFolder, Manifest next, string nextFolder, long manifestSize)
    {
        var before = (previous?.Assets ?? []).ToDictionary(a => a.Path, StringComparer.Ordinal);
        var after = next.Assets.ToDictionary(a => a.Path, StringComparer.Ordinal);
        var entries = new Dictionary<string, Dictionary<string, string>?>(StringComparer.Ordinal);
        var changed = new List<string>();
        foreach (AssetInfo a in next.Assets)
        {
            if (!before.TryGetValue(a.Path, out AssetInfo? old) || old.Bundle == a.Bundle) continue;
            string? oldHash = EntryHash(entries, previousFolder, old.Bundle, a.Path), newHash = EntryHash(entries, nextFolder, a.Bundle, a.Path);
            if (oldHash is null || newHash is null || oldHash != newHash) changed.Add(a.Path);
        }
        var had = new HashSet<string>((previous?.Bundles ?? []).Select(b => b.Name), StringComparer.Ordinal);
        return new ReleaseReport
        {
            Number = number,
            PreviousNumber = previousNumber,
            ManifestVersion = next.Version,
            Added = after.Keys.Where(p => !before.ContainsKey(p)).Order(StringComparer.Ordinal).ToList(),
            Changed = changed.Order(StringComparer.Ordinal).ToList(),
            Removed = before.Keys.Where(p => !after.ContainsKey(p)).Order(StringComparer.Ordinal).ToList(),
            NewBundles = next.Bundles.Where(b => !had.Contains(b.Name)).ToList(),
            BundleCount = next.Bundles.Count,
            ManifestSize = manifestSize,
        };
    }

    private static string? EntryHash(Dictionary<string, Dictionary<string, string>?> cache, string folder, string bundle, string path)
    {
        string key = folder + "|" + bundle;
        if (!cache.TryGetValue(key, out Dictionary<string, string>? hashes))
        {
            hashes = ReadEntries(Path.Combine(folder, bundle));
            cache[key] = hashes;
        }
        return hashes is not null && hashes.TryGetValue(path, out string? hash) ? hash : null;
    }

    private static Dictionary<string, string>? ReadEntries(string bundle)
    {
        try
        {
            using ZipArchive zip = ZipFile.OpenRead(bundle);
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (ZipArchiveEntry entry in zip.Entries)
            {
                using Stream s = entry.Open();
                result[entry.FullName] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(s));
            }
            return result;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The report as the command prints it.</summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append("Release ").Append(Number).Append(" (manifest version ").Append(ManifestVersion).Append(')')
            .Append(PreviousNumber is { } p ? ", after release " + p : ", the first").AppendLine(".");
        text.Append("Files: ").Append(Changed.Count).Append(" changed, ").Append(Added.Count).Append(" added, ").Append(Removed.Count).AppendLine(" removed.");
        foreach (string path in Changed) text.Append("  changed ").AppendLine(path);
        foreach (string path in Added) text.Append("  added   ").AppendLine(path);
        foreach (string path in Removed) text.Append("  removed ").AppendLine(path);
        text.Append("Bundles: ").Append(NewBundles.Count).Append(" new of ").Append(BundleCount).AppendLine(".");
        foreach (BundleInfo b in NewBundles) text.Append("  ").Append(b.Name).Append(" (").Append(b.Size).Append(" bytes, ").Append(b.Folder).AppendLine(")");
        text.Append("Download for a player on ").Append(PreviousNumber is { } q ? "release " + q : "no release").Append(": ").Append(DownloadSize)
            .Append(" bytes (the manifest ").Append(ManifestSize).Append(", bundles ").Append(DownloadSize - ManifestSize).AppendLine("; the version list and signatures besides).");
        return text.ToString();
    }
}
