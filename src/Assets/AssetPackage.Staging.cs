using Engine;

namespace Assets;

// An update is fetched beside the current files: the version list and the manifests go to the staging
// folder and become current only once everything they name is downloaded and verified, so a failed or
// refused update never replaces the last good one.
public sealed partial class AssetPackage
{
    private StagedUpdate? _staged;
    private AcceptedVersions? _accepted;
    private readonly Dictionary<string, int> _installedVersions = new(StringComparer.Ordinal);

    private AcceptedVersions Accepted => _accepted ??= AcceptedVersions.Load(Files.Downloads);

    /// <summary>The staging folder (inside the download folder).</summary>
    public string StagingFolder => Files.Staging;

    /// <summary>The staging path of a package file name, or null when the name would leave the folder.</summary>
    public string? GetStagedPath(string fileName) => LocalFiles.PathIn(Files.Staging, fileName);

    /// <summary>Whether an update is staged and not yet current.</summary>
    public bool HasStagedUpdate => _staged is not null;

    /// <summary>
    /// Null when <paramref name="list"/> may be taken, else why it is a replay of an older release: its
    /// number is below the highest this client has accepted (a list without a number counts as 0).
    /// </summary>
    public string? CheckReplay(VersionList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        long accepted = Accepted.ListNumber;
        return list.Number < accepted
            ? "its release number " + list.Number + " is below the " + accepted + " this client has accepted"
            : null;
    }

    /// <summary>The highest version this client has had of a manifest name: accepted, installed or in use; null for none.</summary>
    internal int? HighestVersion(string name)
    {
        int? highest = Accepted.ManifestVersion(name);
        if (_installedVersions.TryGetValue(name, out int installed) && (highest is null || installed > highest)) highest = installed;
        if (_versions.Find(v => v.Entry.Name == name) is { } loaded && (highest is null || loaded.Manifest.Version > highest)) highest = loaded.Manifest.Version;
        return highest;
    }

    /// <summary>Starts a staged update from a verified, accepted version list (replacing any staged one).</summary>
    public void StageVersionList(VersionList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        _staged = new StagedUpdate(list);
    }

    /// <summary>
    /// Adds the staged manifest of <paramref name="entry"/> to the staged update after checking it (size,
    /// hash, signature, name) and its version: one below the highest this client has had is a replay,
    /// which drops the whole staged update with a warning. False (and logged) when it is not taken.
    /// </summary>
    public bool StageDownloadedVersion(VersionEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (_staged is null) return false;
        string? path = GetStagedPath(entry.File);
        // Not arrived (its download failed): nothing to say beyond the download's own failure.
        if (path is null || !File.Exists(path)) return false;
        if (!TryReadManifestAt(path, entry, out Manifest? manifest, out string? error))
        {
            Log.Error("Failed to stage the downloaded version '" + entry.Name + "': " + error);
            return false;
        }
        if (HighestVersion(entry.Name) is int highest && manifest!.Version < highest)
        {
            Log.Warning("The update is refused as a replay: the manifest of '" + entry.Name + "' has version " + manifest.Version
                + ", below the " + highest + " this client has had; the game goes on with the version it has.");
            DiscardStaged();
            return false;
        }
        _staged.Manifests[entry.Name] = (entry, manifest!);
        return true;
    }

    /// <summary>The manifests in use with the staged ones in their place: what the size query fetches bundles for.</summary>
    internal List<Manifest> ManifestsAfterUpdate()
    {
        var result = new List<Manifest>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (LoadedVersion v in _versions)
        {
            seen.Add(v.Entry.Name);
            result.Add(_staged is not null && _staged.Manifests.TryGetValue(v.Entry.Name, out var s) ? s.Manifest : v.Manifest);
        }
        if (_staged is not null)
            foreach ((string name, (VersionEntry _, Manifest m)) in _staged.Manifests)
                if (!seen.Contains(name)) result.Add(m);
        return result;
    }

    /// <summary>Drops the staged update and its files.</summary>
    public void DiscardStaged()
    {
        _staged = null;
        DeleteStagingFolder();
    }

    /// <summary>
    /// Makes the staged update current; called once every bundle it names is here and verified: the manifests
    /// and then the list move into the download folder, the accepted versions are raised, and later
    /// loads use the new manifests. An update missing a version of its list is not made current (the
    /// next check fetches it again). Does nothing without a staged update.
    /// </summary>
    internal void CommitStaged()
    {
        if (_staged is not { } staged) return;
        _staged = null;
        foreach (VersionEntry entry in staged.List.Versions)
        {
            if (staged.Manifests.ContainsKey(entry.Name) || Exists(entry)) continue;
            Log.Warning("The update is not made current: the version '" + entry.Name + "' did not arrive; the next check fetches it again.");
            DeleteStagingFolder();
            return;
        }
        // Its bundles were verified by the size query (nothing missing) or by their download (which
        // succeeded): they are not hashed again here, on the main thread.
        List<Manifest> manifests = staged.Manifests.Values.Select(s => s.Manifest).ToList();
        try
        {
            // From here the staged files are verified and complete: should the moves be cut short, the
            // next start finishes them (see FinishInterruptedCommit).
            File.WriteAllBytes(Path.Combine(Files.Staging, CommitMarker), []);
            foreach ((VersionEntry entry, Manifest _) in staged.Manifests.Values)
            {
                MoveStaged(entry.File);
                MoveStaged(FileSignature.SignatureName(entry.File));
            }
            MoveStaged(VersionList.FileName);
            MoveStaged(FileSignature.SignatureName(VersionList.FileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to make the update current: " + ex.Message);
            return;
        }
        Accepted.Raise(staged.List, manifests);
        Accepted.Save();
        foreach ((VersionEntry entry, Manifest _) in staged.Manifests.Values) LoadDownloadedVersion(entry);
        Log.Info("The update is current: version list number " + staged.List.Number + ", " + staged.Manifests.Count + " changed "
            + (staged.Manifests.Count == 1 ? "version" : "versions") + ".");
        DeleteStagingFolder();
    }

    // Written into the staging folder once what it holds is verified and about to become current.
    private const string CommitMarker = "commit.marker";

    /// <summary>
    /// Finishes the moves of an update that was being made current when the process ended: without
    /// this, a manifest already moved beside the old list would match neither, and the next start would
    /// fall back to the installed copy.
    /// </summary>
    private void FinishInterruptedCommit()
    {
        if (!File.Exists(Path.Combine(Files.Staging, CommitMarker))) return;
        try
        {
            List<string> names = Directory.EnumerateFiles(Files.Staging, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Files.Staging, f).Replace('\\', '/'))
                .Where(n => n != CommitMarker && !n.EndsWith(Download.DownloadPath.PartialSuffix, StringComparison.Ordinal))
                // The list last, as in the commit itself.
                .OrderBy(n => n.StartsWith(VersionList.FileName, StringComparison.Ordinal))
                .ToList();
            foreach (string name in names) MoveStaged(name);
            Log.Warning("Finished making the update current that the last run left half done (" + names.Count + " files).");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to finish making the last run's update current: " + ex.Message);
        }
        DeleteStagingFolder();
    }

    private void MoveStaged(string fileName)
    {
        string from = GetStagedPath(fileName) ?? throw new IOException("'" + fileName + "' is not a plain name");
        string to = Files.DownloadPath(fileName) ?? throw new IOException("'" + fileName + "' is not a plain name");
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Move(from, to, overwrite: true);
    }

    private void DeleteStagingFolder()
    {
        try
        {
            if (Directory.Exists(Files.Staging)) Directory.Delete(Files.Staging, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Failed to delete the staging folder '" + Files.Staging + "': " + ex.Message);
        }
    }

    /// <summary>An accepted version list and the manifests of it that arrived and verified.</summary>
    private sealed class StagedUpdate(VersionList list)
    {
        public VersionList List { get; } = list;
        public Dictionary<string, (VersionEntry Entry, Manifest Manifest)> Manifests { get; } = new(StringComparer.Ordinal);
    }
}
