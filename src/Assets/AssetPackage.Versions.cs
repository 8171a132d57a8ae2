using Engine;

namespace Assets;

public sealed partial class AssetPackage
{
    /// <summary>Reads both version lists and picks each version's manifest; the error text, or null.</summary>
    private string? ReadVersions()
    {
        _versions.Clear();
        _installedVersions.Clear();
        _staged = null;
        _accepted = null;
        FinishInterruptedCommit();
        VersionList? installed = null;
        string? installedFile = Files.InstalledFile(VersionList.FileName);
        if (installedFile is not null && File.Exists(installedFile))
        {
            try
            {
                installed = VersionList.Parse(File.ReadAllBytes(installedFile), installedFile);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error("Failed to read the installed version list: " + ex.Message);
            }
        }
        VersionList? downloaded = null;
        string? downloadedFile = Files.DownloadPath(VersionList.FileName);
        if (downloadedFile is not null && File.Exists(downloadedFile))
        {
            if (TryReadVersionList(downloadedFile, out VersionList? list, out string? error)) downloaded = list;
            else Log.Warning("The downloaded version list is not used: " + error);
        }
        if (installed is null && downloaded is null)
        {
            RebuildAssetTable();
            return "no version list in '" + Files.Installed + "' or '" + Files.Downloads + "'";
        }

        var names = new List<string>();
        foreach (VersionEntry e in installed?.Versions ?? []) names.Add(e.Name);
        foreach (VersionEntry e in downloaded?.Versions ?? [])
            if (!names.Contains(e.Name)) names.Add(e.Name);

        foreach (string name in names)
        {
            LoadedVersion? fromInstall = installed?.Find(name) is { } ie ? ReadInstalledManifest(ie) : null;
            if (fromInstall is not null) _installedVersions[name] = fromInstall.Manifest.Version;
            LoadedVersion? fromDownload = downloaded?.Find(name) is { } de && TryReadDownloadedManifest(de, out Manifest? m, out string? why)
                ? new LoadedVersion(de, m!, FileSource.Downloaded)
                : null;
            // An update that did not finish leaves a manifest whose bundles are not all here: keep the installed one.
            if (fromDownload is not null && fromInstall is not null && !HasAllBundles(fromDownload.Manifest))
            {
                Log.Warning("The downloaded version '" + name + "' is incomplete; the installed one is used until its bundles are downloaded.");
                fromDownload = null;
            }
            // An application update can install a newer version than an old download.
            LoadedVersion? use = fromDownload is not null && (fromInstall is null || fromDownload.Manifest.Version >= fromInstall.Manifest.Version)
                ? fromDownload
                : fromInstall;
            if (use is not null) _versions.Add(use);
        }
        RebuildAssetTable();
        // What was made current earlier counts as accepted, even where the record of it was lost.
        Accepted.Raise(downloaded, _versions.Where(v => v.Source == FileSource.Downloaded).Select(v => v.Manifest));
        return _versions.Count == 0 ? "no manifest of the version list could be read" : null;
    }

    private LoadedVersion? ReadInstalledManifest(VersionEntry entry)
    {
        string? file = Files.InstalledFile(entry.File);
        try
        {
            if (file is null) throw new InvalidDataException("the file name '" + entry.File + "' is not a plain name");
            return new LoadedVersion(entry, Manifest.Parse(File.ReadAllBytes(file), file), FileSource.Installed);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("Failed to read the installed manifest of '" + entry.Name + "': " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads a downloaded version list, which must carry a valid signature ("versions.json.sig" beside it)
    /// by the publisher's key. False with the reason otherwise.
    /// </summary>
    public bool TryReadVersionList(string path, out VersionList? list, out string? error)
    {
        list = null;
        // The size first: a list is small, and nothing of it is read before that holds.
        long ceiling = (_settings.Download ?? new Download.DownloadSettings()).MaxUnsizedFileSize;
        try
        {
            if (new FileInfo(path).Length is long length && length > ceiling)
            {
                error = "'" + Path.GetFileName(path) + "' has " + length + " bytes, more than the " + ceiling + " a version list may have";
                return false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
        if (!TryReadSigned(path, out byte[]? bytes, out error)) return false;
        try
        {
            list = VersionList.Parse(bytes, path);
            return true;
        }
        catch (InvalidDataException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the downloaded manifest of <paramref name="entry"/>: it must match the entry's size (and hash
    /// in hash mode) and carry a valid signature. False with the reason otherwise.
    /// </summary>
    public bool TryReadDownloadedManifest(VersionEntry entry, out Manifest? manifest, out string? error) =>
        TryReadManifestAt(Files.DownloadPath(entry.File), entry, out manifest, out error);

    private bool TryReadManifestAt(string? path, VersionEntry entry, out Manifest? manifest, out string? error)
    {
        manifest = null;
        if (path is null) { error = "the file name '" + entry.File + "' would leave the download folder"; return false; }
        if (!Files.Verifies(path, entry.Size, entry.Hash)) { error = "'" + entry.File + "' is missing or does not match its size or hash"; return false; }
        if (!TryReadSigned(path, out byte[]? bytes, out error)) return false;
        try
        {
            manifest = Manifest.Parse(bytes, path);
        }
        catch (InvalidDataException ex)
        {
            error = ex.Message;
            return false;
        }
        if (manifest.Name != entry.Name) { error = "'" + entry.File + "' is the manifest of '" + manifest.Name + "', not of '" + entry.Name + "'"; manifest = null; return false; }
        return true;
    }

    // A signature is 88 characters of base64; anything much longer is not one.
    private const int MaxSignatureLength = 4096;

    private bool TryReadSigned(string path, out byte[]? bytes, out string? error)
    {
        bytes = null;
        if (_publicKey is null) { error = "no update signing key is set, so nothing downloaded is trusted"; return false; }
        try
        {
            bytes = File.ReadAllBytes(path);
            string sigFile = FileSignature.SignatureName(path);
            string? signature = File.Exists(sigFile) && new FileInfo(sigFile).Length <= MaxSignatureLength ? File.ReadAllText(sigFile) : null;
            if (signature is null) { error = "'" + Path.GetFileName(path) + "' has no signature"; bytes = null; return false; }
            if (!FileSignature.Verify(bytes, signature, _publicKey)) { error = "'" + Path.GetFileName(path) + "' is not signed by the publisher's key"; bytes = null; return false; }
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            bytes = null;
            return false;
        }
    }

    /// <summary>
    /// Makes the downloaded manifest of <paramref name="entry"/> the current one of its version name,
    /// after checking it (size, hash in hash mode, signature). Assets already loaded stay as they are;
    /// later loads use the new manifest. False (and logged) when it does not verify.
    /// </summary>
    public bool LoadDownloadedVersion(VersionEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!TryReadDownloadedManifest(entry, out Manifest? manifest, out string? error))
        {
            Log.Error("Failed to load the downloaded version '" + entry.Name + "': " + error);
            return false;
        }
        var loaded = new LoadedVersion(entry, manifest!, FileSource.Downloaded);
        int at = _versions.FindIndex(v => v.Entry.Name == entry.Name);
        if (at >= 0) _versions[at] = loaded;
        else _versions.Add(loaded);
        RebuildAssetTable();
        return true;
    }

    /// <summary>The loaded entry of a version name, or null.</summary>
    public VersionEntry? FindLoadedVersion(string name) => _versions.Find(v => v.Entry.Name == name)?.Entry;

    /// <summary>True when <paramref name="entry"/> differs from the loaded version of its name (or that name is not loaded).</summary>
    public bool IsChanged(VersionEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        VersionEntry? loaded = FindLoadedVersion(entry.Name);
        return loaded is null || loaded.Hash != entry.Hash || loaded.Size != entry.Size || loaded.File != entry.File;
    }

    /// <summary>
    /// True when the download folder holds <paramref name="entry"/>'s file with its size and hash, or the
    /// installed copy does and it is the version in use (a manifest the application shipped with is not
    /// fetched again; one that a download replaced is, to go back to it). The hash is checked in both
    /// modes: manifests are small, and two versions of one manifest often have the same length, so a size
    /// check alone would skip an update.
    /// </summary>
    public bool Exists(VersionEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return HasCopy(Files.DownloadPath(entry.File), entry) || (!IsChanged(entry) && HasCopy(Files.InstalledFile(entry.File), entry));
    }

    private static bool HasCopy(string? path, VersionEntry entry)
    {
        if (path is null) return false;
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == entry.Size && Download.FileHash.Sha256Hex(path) == entry.Hash;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool HasAllBundles(Manifest manifest) =>
        manifest.Bundles.All(b => Files.Verifies(Files.DownloadPath(b.Name), b.Size, b.Hash) || Files.Verifies(Files.InstalledFile(b.Name), b.Size, b.Hash));

    /// <summary>The bundles of the loaded manifests that have no verified local copy, each once, in manifest order.</summary>
    public IReadOnlyList<BundleInfo> MissingBundles() => MissingBundlesOf(_versions.ConvertAll(v => v.Manifest));

    /// <summary>The same for a snapshot of manifests; safe off the main thread.</summary>
    internal IReadOnlyList<BundleInfo> MissingBundlesOf(List<Manifest> manifests)
    {
        var missing = new List<BundleInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Manifest m in manifests)
            foreach (BundleInfo b in m.Bundles)
            {
                if (!seen.Add(b.Name)) continue;
                if (!Files.Verifies(Files.DownloadPath(b.Name), b.Size, b.Hash) && !Files.Verifies(Files.InstalledFile(b.Name), b.Size, b.Hash)) missing.Add(b);
            }
        return missing;
    }

    /// <summary>The local download path of a package file name, or null when the name would leave the download folder.</summary>
    public string? GetDownloadPath(string fileName) => Files.DownloadPath(fileName);

    /// <summary>The update host's address of a package file name, or null when no update host is set or the name is unsafe.</summary>
    public string? GetUpdateUrl(string fileName)
    {
        if (string.IsNullOrEmpty(_settings.UpdateHostUrl) || !LocalFiles.IsSafeName(fileName)) return null;
        string baseUrl = _settings.UpdateHostUrl.EndsWith('/') ? _settings.UpdateHostUrl : _settings.UpdateHostUrl + "/";
        return baseUrl + string.Join('/', fileName.Split('/').Select(Uri.EscapeDataString));
    }

    private void RebuildAssetTable()
    {
        _assetsByPath.Clear();
        var list = new List<AssetInfo>();
        foreach (LoadedVersion v in _versions)
        {
            var bundles = v.Manifest.Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
            foreach (AssetInfo a in v.Manifest.Assets)
            {
                if (_assetsByPath.ContainsKey(a.Path))
                {
                    Log.Warning("The asset '" + a.Path + "' of version '" + v.Entry.Name + "' is also in an earlier version; the earlier one is used.");
                    continue;
                }
                _assetsByPath[a.Path] = (a, bundles[a.Bundle]);
                list.Add(a);
            }
        }
        _assetList = list;
    }
}
