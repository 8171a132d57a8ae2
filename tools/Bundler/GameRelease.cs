using System.Security.Cryptography;
using Assets;
using Assets.Download;

namespace Bundler;

/// <summary>
/// Publishes releases into a release folder that a static web server serves as it is. "PLATFORM/" holds
/// what players fetch: content-addressed bundles (never changed nor deleted, so any earlier release can be
/// served again), one manifest per release named by its version (never changed either), and the signed
/// "versions.json", the one file that changes. "history/PLATFORM/" keeps each release's version list and
/// report, for reports and rollbacks; it need not be uploaded.
/// </summary>
public static class GameRelease
{
    public const string HistoryFolder = "history";

    /// <summary>The folder players' update host address points at.</summary>
    public static string ServedFolder(string releaseFolder, string platform) => Path.Combine(releaseFolder, platform);

    public static string HistoryOf(string releaseFolder, string platform) => Path.Combine(releaseFolder, HistoryFolder, platform);

    /// <summary>Builds <paramref name="gameFolder"/> and publishes it as the next release.</summary>
    public static ReleaseResult Publish(ReleaseSettings settings, string gameFolder)
    {
        ArgumentNullException.ThrowIfNull(settings);
        CheckPlatform(settings.Platform);
        string served = ServedFolder(settings.ReleaseFolder, settings.Platform);
        Current? last = Current.Read(served, settings.VersionName);
        long number = NextNumber(settings, last, served);
        int version = (last?.Manifest.Version ?? 0) + 1;

        string build = Path.Combine(settings.ReleaseFolder, ".build-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            BuildResult result = GameBundler.Build(new BundlerSettings
            {
                GameFolder = gameFolder,
                Platform = settings.Platform,
                UpdateHostFolder = build,
                VersionName = settings.VersionName,
                VersionNumber = version,
                ManifestFileName = ManifestFile(settings.VersionName, version),
                ListNumber = number,
                SigningKeyPem = settings.SigningKeyPem,
                ProtocPath = settings.ProtocPath,
            });
            string built = Path.Combine(build, settings.Platform);
            var files = result.Files.ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(built, f)), StringComparer.Ordinal);
            ReleaseReport report = ReleaseReport.Compare(number, last?.List.Number, last?.Manifest, served, result.Manifest, built, result.Versions.Versions[0].Size);
            Upload(served, files);
            Record(settings, result.Versions, report, result.PublicKeyPem);
            return new ReleaseResult(report, result.Manifest, result.Versions, result.PublicKeyPem);
        }
        finally
        {
            if (Directory.Exists(build)) Directory.Delete(build, recursive: true);
        }
    }

    /// <summary>Publishes the content of the earlier release <paramref name="toNumber"/> again, as a new release numbered above the last.</summary>
    public static ReleaseResult Rollback(ReleaseSettings settings, long toNumber)
    {
        ArgumentNullException.ThrowIfNull(settings);
        CheckPlatform(settings.Platform);
        string served = ServedFolder(settings.ReleaseFolder, settings.Platform);
        Current last = Current.Read(served, settings.VersionName)
            ?? throw new BundlerException("Failed to roll back '" + served + "': it holds no release.");
        string listFile = Path.Combine(HistoryOf(settings.ReleaseFolder, settings.Platform), toNumber + ".versions.json");
        if (!File.Exists(listFile)) throw new BundlerException("Failed to roll back to release " + toNumber + ": '" + listFile + "' is not there (the releases are " + string.Join(", ", Releases(settings.ReleaseFolder, settings.Platform)) + ").");
        Manifest older = Current.ReadManifest(served, Current.ParseList(listFile), settings.VersionName, "release " + toNumber);
        foreach (BundleInfo b in older.Bundles)
        {
            string bundle = Path.Combine(served, b.Name);
            if (!File.Exists(bundle) || new FileInfo(bundle).Length != b.Size || FileHash.Sha256Hex(File.ReadAllBytes(bundle)) != b.Hash)
                throw new BundlerException("Failed to roll back to release " + toNumber + ": its bundle '" + bundle + "' is missing or changed.");
        }
        long number = NextNumber(settings, last, served);
        Manifest again = older with { Version = last.Manifest.Version + 1 };
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using ECDsa key = SigningKeys.Import(settings.SigningKeyPem);
        VersionList list = GameBundler.AddSigned(files, again, ManifestFile(settings.VersionName, again.Version), number, key);
        ReleaseReport report = ReleaseReport.Compare(number, last.List.Number, last.Manifest, served, again, served, list.Versions[0].Size);
        Upload(served, files);
        string publicKey = key.ExportSubjectPublicKeyInfoPem();
        Record(settings, list, report, publicKey);
        return new ReleaseResult(report, again, list, publicKey);
    }

    /// <summary>The release numbers recorded in the history, oldest first.</summary>
    public static IReadOnlyList<long> Releases(string releaseFolder, string platform)
    {
        string history = HistoryOf(releaseFolder, platform);
        if (!Directory.Exists(history)) return [];
        return Directory.EnumerateFiles(history, "*.versions.json")
            .Select(f => Path.GetFileName(f)[..^".versions.json".Length])
            .Select(n => long.TryParse(n, out long v) ? v : -1).Where(v => v >= 0).Order().ToList();
    }

    /// <summary>
    /// Writes the current release into <paramref name="installedFolder"/> (replaced) as a player build installs
    /// it: the version list, its manifest and bundles, their signatures and the public key (default: the one
    /// that checks the last release, from the history). Returns the installed list.
    /// </summary>
    public static VersionList Install(string releaseFolder, string platform, string installedFolder, string? publicKeyPem = null, string versionName = "game")
    {
        CheckPlatform(platform);
        string served = ServedFolder(releaseFolder, platform);
        Current current = Current.Read(served, versionName) ?? throw new BundlerException("Failed to install from '" + served + "': it holds no release.");
        string keyFile = Path.Combine(HistoryOf(releaseFolder, platform), GameBundler.PublicKeyFile);
        publicKeyPem ??= File.Exists(keyFile) ? File.ReadAllText(keyFile) : throw new BundlerException("Failed to install from '" + served + "': '" + keyFile + "' is missing.");
        string manifestFile = current.List.Find(versionName)!.File;
        var names = new List<string> { VersionList.FileName, FileSignature.SignatureName(VersionList.FileName), manifestFile, FileSignature.SignatureName(manifestFile) };
        names.AddRange(current.Manifest.Bundles.Select(b => b.Name));
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal) { [GameBundler.PublicKeyFile] = System.Text.Encoding.ASCII.GetBytes(publicKeyPem) };
        foreach (string name in names) files[name] = File.ReadAllBytes(Path.Combine(served, name));
        GameBundler.WriteFolder(installedFolder, files);
        return current.List;
    }

    private static string ManifestFile(string name, int version) => name + "." + version + ".manifest.json";

    private static void CheckPlatform(string platform)
    {
        if (!GameBundler.LocalFilesName(platform) || platform == HistoryFolder)
            throw new BundlerException("The platform '" + platform + "' is not a plain folder name.");
    }

    private static long NextNumber(ReleaseSettings settings, Current? last, string served)
    {
        long floor = last is null ? 0 : last.List.Number + 1;
        if (settings.Number is not { } number) return Math.Max(floor, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        if (number < floor)
            throw new BundlerException("Failed to publish release " + number + ": the last release in '" + served + "' is " + last!.List.Number
                + ", and a release must number above it (players refuse an older one as a replay).");
        return number;
    }

    /// <summary>
    /// Puts the files into the served folder in the order that keeps it whole for a player at every moment:
    /// bundles first, then manifests, the list's signature and last the list. A bundle already there is kept
    /// (its name is its hash) unless its bytes are not what its name says. Each file goes through a
    /// temporary name, so a reader sees the old bytes or the new ones.
    /// </summary>
    private static void Upload(string served, IReadOnlyDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(served);
        static int Rank(string name) =>
            name == VersionList.FileName ? 3 : name == FileSignature.SignatureName(VersionList.FileName) ? 2 : name.EndsWith(".bundle", StringComparison.Ordinal) ? 0 : 1;
        foreach ((string name, byte[] bytes) in files.OrderBy(f => Rank(f.Key)).ThenBy(f => f.Key, StringComparer.Ordinal))
        {
            string target = Path.Combine(served, name);
            if (Rank(name) == 0 && File.Exists(target) && FileHash.Sha256Hex(File.ReadAllBytes(target)) == FileHash.Sha256Hex(bytes)) continue;
            string temp = Path.Combine(served, "." + name + ".tmp");
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, target, overwrite: true);
        }
    }

    /// <summary>Records the release in the history, with the public key that checks it (what a build for players installs).</summary>
    private static void Record(ReleaseSettings settings, VersionList list, ReleaseReport report, string publicKeyPem)
    {
        string history = HistoryOf(settings.ReleaseFolder, settings.Platform);
        Directory.CreateDirectory(history);
        File.WriteAllText(Path.Combine(history, GameBundler.PublicKeyFile), publicKeyPem);
        File.WriteAllBytes(Path.Combine(history, list.Number + ".versions.json"), list.ToJson());
        File.WriteAllText(Path.Combine(history, list.Number + ".report.txt"), report.ToString());
    }

    /// <summary>The release a served folder holds now: its version list and manifest.</summary>
    private sealed record Current(VersionList List, Manifest Manifest)
    {
        public static Current? Read(string served, string name)
        {
            string listFile = Path.Combine(served, VersionList.FileName);
            if (!File.Exists(listFile)) return null;
            VersionList list = ParseList(listFile);
            return new Current(list, ReadManifest(served, list, name, "the last release"));
        }

        public static Manifest ReadManifest(string served, VersionList list, string name, string what)
        {
            VersionEntry entry = list.Find(name) ?? throw new BundlerException("Failed to read " + what + " in '" + served + "': its version list names no '" + name + "' manifest.");
            if (!GameBundler.LocalFilesName(entry.File)) throw new BundlerException("Failed to read " + what + " in '" + served + "': the manifest name '" + entry.File + "' is not a plain file name.");
            string file = Path.Combine(served, entry.File);
            byte[] bytes = File.Exists(file) ? File.ReadAllBytes(file) : throw new BundlerException("Failed to read " + what + " in '" + served + "': its manifest '" + entry.File + "' is missing.");
            if (bytes.Length != entry.Size || FileHash.Sha256Hex(bytes) != entry.Hash)
                throw new BundlerException("Failed to read " + what + " in '" + served + "': its manifest '" + entry.File + "' does not match the list's size and hash.");
            return Parse(file, (b, s) => Manifest.Parse(b, s));
        }

        public static VersionList ParseList(string file) => Parse(file, (b, s) => VersionList.Parse(b, s));

        private static T Parse<T>(string file, Func<byte[], string, T> parse)
        {
            try
            {
                return parse(File.ReadAllBytes(file), file);
            }
            catch (InvalidDataException ex)
            {
                throw new BundlerException("Failed to read '" + file + "': " + ex.Message, ex);
            }
        }
    }
}

/// <summary>What a release published: its report, manifest and version list, and the public key that checks them.</summary>
public sealed record ReleaseResult(ReleaseReport Report, Manifest Manifest, VersionList Versions, string PublicKeyPem);
