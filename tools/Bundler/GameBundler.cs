using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Assets;

namespace Bundler;

/// <summary>
/// Builds the installed copy and the update-host folder of a game for one platform: one bundle per
/// asset folder (a zip archive named by its SHA-256), one signed manifest, and the signed
/// "versions.json". The same input gives byte-identical output.
/// </summary>
public static class GameBundler
{
    /// <summary>The name of the public key file written into the installed copy (the client's trust setting).</summary>
    public const string PublicKeyFile = "update-key.pem";

    // Zip cannot store times before 1980; every entry gets this one so that builds are reproducible.
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static BuildResult Build(BundlerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!LocalFilesName(settings.Platform)) throw new BundlerException("The platform '" + settings.Platform + "' is not a plain folder name.");
        using ECDsa key = SigningKeys.Import(settings.SigningKeyPem);
        List<SourceAsset> assets = Collect(settings);

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var bundles = new List<BundleInfo>();
        var entries = new List<AssetInfo>();
        foreach (IGrouping<string, SourceAsset> folder in assets.GroupBy(a => a.Folder).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            byte[] zip = Zip(folder.OrderBy(a => a.Path, StringComparer.Ordinal));
            string hash = Assets.Download.FileHash.Sha256Hex(zip);
            string name = hash + ".bundle";
            files[name] = zip;
            bundles.Add(new BundleInfo { Name = name, Folder = folder.Key, Size = zip.Length, Hash = hash });
            foreach (SourceAsset a in folder.OrderBy(a => a.Path, StringComparer.Ordinal))
                entries.Add(new AssetInfo { Path = a.Path, Bundle = name, Kind = a.Kind });
        }

        var manifest = new Manifest { Name = settings.VersionName, Version = settings.VersionNumber, Bundles = bundles, Assets = entries };
        string manifestFile = settings.ManifestFileName ?? settings.VersionName + ".manifest.json";
        VersionList versions = AddSigned(files, manifest, manifestFile, settings.ListNumber, key);

        string publicKey = key.ExportSubjectPublicKeyInfoPem();
        if (settings.InstalledFolder is { } installed)
        {
            var withKey = new SortedDictionary<string, byte[]>(files, StringComparer.Ordinal) { [PublicKeyFile] = Encoding.ASCII.GetBytes(publicKey) };
            WriteFolder(installed, KeepSignatures(installed, withKey, key));
        }
        if (settings.UpdateHostFolder is { } host)
        {
            string folder = Path.Combine(host, settings.Platform);
            WriteFolder(folder, KeepSignatures(folder, files, key));
        }
        return new BuildResult(manifest, versions, publicKey, files.Keys.ToList());
    }

    /// <summary>Adds the manifest, a version list of <paramref name="number"/> naming it, and their signatures to <paramref name="files"/>.</summary>
    internal static VersionList AddSigned(IDictionary<string, byte[]> files, Manifest manifest, string manifestFile, long number, ECDsa key)
    {
        if (!LocalFilesName(manifestFile)) throw new BundlerException("The manifest name '" + manifestFile + "' is not a plain file name.");
        byte[] manifestJson = manifest.ToJson();
        files[manifestFile] = manifestJson;
        files[FileSignature.SignatureName(manifestFile)] = Encoding.ASCII.GetBytes(FileSignature.Sign(manifestJson, key));
        var versions = new VersionList
        {
            Number = number,
            Versions = [new VersionEntry { Name = manifest.Name, File = manifestFile, Size = manifestJson.Length, Hash = Assets.Download.FileHash.Sha256Hex(manifestJson) }],
        };
        byte[] versionsJson = versions.ToJson();
        files[VersionList.FileName] = versionsJson;
        files[FileSignature.SignatureName(VersionList.FileName)] = Encoding.ASCII.GetBytes(FileSignature.Sign(versionsJson, key));
        return versions;
    }

    internal static bool LocalFilesName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', ':']) < 0 && name is not ("." or "..");

    /// <summary>Every asset of the game: the files under "Assets/" and the compiled ".proto" files.</summary>
    private static List<SourceAsset> Collect(BundlerSettings settings)
    {
        string game = Path.GetFullPath(settings.GameFolder);
        string assetsRoot = Path.Combine(game, "Assets");
        if (!Directory.Exists(assetsRoot)) throw new BundlerException("The game folder '" + game + "' has no 'Assets' folder.");
        var compiler = new ProtoCompiler(settings.ProtocPath);
        var found = new List<SourceAsset>();

        foreach (string file in Directory.EnumerateFiles(assetsRoot, "*", SearchOption.AllDirectories))
        {
            string path = "Assets/" + Path.GetRelativePath(assetsRoot, file).Replace('\\', '/');
            if (path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
            {
                found.Add(new SourceAsset(Path.ChangeExtension(path, ".pb"), "descriptors", file, compiler.Compile(Path.GetDirectoryName(file)!, file)));
                continue;
            }
            string kind = AssetKinds.KindOfFile(path)
                ?? throw new BundlerException("Unknown asset kind for '" + file + "': the extension '" + Path.GetExtension(file) + "' is not one the package loads.");
            found.Add(new SourceAsset(path, kind, file, File.ReadAllBytes(file)));
        }

        string protoRoot = Path.Combine(game, "proto");
        if (Directory.Exists(protoRoot))
        {
            foreach (string file in Directory.EnumerateFiles(protoRoot, "*.proto", SearchOption.AllDirectories))
            {
                string path = "Assets/Proto/" + Path.ChangeExtension(Path.GetRelativePath(protoRoot, file), ".pb").Replace('\\', '/');
                found.Add(new SourceAsset(path, "descriptors", file, compiler.Compile(protoRoot, file)));
            }
        }

        CheckSheets(found);

        // Paths that differ only in case collide on case-insensitive file systems and in people's heads.
        var seen = new Dictionary<string, SourceAsset>(StringComparer.OrdinalIgnoreCase);
        foreach (SourceAsset a in found)
        {
            if (seen.TryGetValue(a.Path, out SourceAsset? first))
                throw new BundlerException("Two assets have the path '" + a.Path + "': '" + first.SourceFile + "' and '" + a.SourceFile + "'.");
            seen[a.Path] = a;
        }
        return found;
    }

    /// <summary>A sprite sheet's picture must be an asset of its folder (it is read from the same bundle).</summary>
    private static void CheckSheets(List<SourceAsset> assets)
    {
        var paths = new HashSet<string>(assets.Select(a => a.Path), StringComparer.Ordinal);
        foreach (SourceAsset sheet in assets.Where(a => a.Kind == "sheet"))
        {
            string texture;
            try
            {
                texture = SheetDecoder.TexturePath(sheet.Path, SheetDecoder.Parse(sheet.Path, sheet.Bytes));
            }
            catch (InvalidDataException ex)
            {
                throw new BundlerException("The sprite sheet '" + sheet.SourceFile + "' is not valid: " + ex.Message + ".", ex);
            }
            if (!paths.Contains(texture)) throw new BundlerException("The sprite sheet '" + sheet.SourceFile + "' names the picture '" + texture + "', which is not in its folder.");
        }
    }

    private static byte[] Zip(IEnumerable<SourceAsset> assets)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (SourceAsset a in assets)
            {
                ZipArchiveEntry entry = zip.CreateEntry(a.Path, CompressionLevel.Optimal);
                entry.LastWriteTime = FixedTime;
                entry.ExternalAttributes = 0;
                using Stream s = entry.Open();
                s.Write(a.Bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// ECDSA signatures differ at every signing; where the folder already holds the same file with a
    /// signature by this key, that signature is kept, so a rebuild of unchanged input changes no byte.
    /// </summary>
    private static SortedDictionary<string, byte[]> KeepSignatures(string folder, SortedDictionary<string, byte[]> files, ECDsa key)
    {
        var result = new SortedDictionary<string, byte[]>(files, StringComparer.Ordinal);
        foreach (string name in files.Keys)
        {
            if (!name.EndsWith(FileSignature.Suffix, StringComparison.Ordinal)) continue;
            string signedName = name[..^FileSignature.Suffix.Length];
            string oldFile = Path.Combine(folder, signedName), oldSig = Path.Combine(folder, name);
            try
            {
                if (!File.Exists(oldFile) || !File.Exists(oldSig) || !File.ReadAllBytes(oldFile).AsSpan().SequenceEqual(files[signedName])) continue;
                byte[] signature = File.ReadAllBytes(oldSig);
                if (FileSignature.Verify(files[signedName], Encoding.ASCII.GetString(signature), key)) result[name] = signature;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Unreadable old output: sign anew.
            }
        }
        return result;
    }

    /// <summary>Writes the files to a fresh folder beside the target, then puts it in the target's place.</summary>
    internal static void WriteFolder(string folder, SortedDictionary<string, byte[]> files)
    {
        string target = Path.GetFullPath(folder);
        string parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        string staging = target + ".new-" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(staging);
        try
        {
            foreach ((string name, byte[] bytes) in files) File.WriteAllBytes(Path.Combine(staging, name), bytes);
            string? old = null;
            if (Directory.Exists(target))
            {
                old = target + ".old-" + Guid.NewGuid().ToString("N")[..8];
                Directory.Move(target, old);
            }
            Directory.Move(staging, target);
            if (old is not null) Directory.Delete(old, recursive: true);
        }
        catch
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
            throw;
        }
    }
}

/// <summary>What a build wrote: the manifest, the version list, the public key (PEM) and the file names.</summary>
public sealed record BuildResult(Manifest Manifest, VersionList Versions, string PublicKeyPem, IReadOnlyList<string> Files);
