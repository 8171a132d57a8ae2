using System.Security.Cryptography;
using System.Text;
using Bundler;

namespace Assets.Tests;

/// <summary>A game folder in a temporary directory, built into an installed copy and an update-host folder with a test key.</summary>
public sealed class GameFolder : IDisposable
{
    private static readonly Lazy<string> SharedKey = new(() =>
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportPkcs8PrivateKeyPem();
    });

    public GameFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "assets-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "game", "Assets"));
    }

    public string Root { get; }
    public string Game => Path.Combine(Root, "game");
    public string Installed => Path.Combine(Root, "installed");
    public string Host => Path.Combine(Root, "host");
    public string HostPlatform => Path.Combine(Host, "linux");
    public string Downloads => Path.Combine(Root, "downloads");

    public string PrivateKeyPem { get; set; } = SharedKey.Value;

    public string PublicKeyPem => SigningKeys.PublicPem(PrivateKeyPem);

    /// <summary>Writes a file under the game folder ("Assets/Art/x.png").</summary>
    public GameFolder Add(string relative, byte[] bytes)
    {
        string file = Path.Combine(Game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }

    public GameFolder Add(string relative, string text) => Add(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>Builds the game; the version list is numbered <paramref name="listNumber"/>, by default the manifest's version.</summary>
    public BuildResult Build(string? installed = null, string? host = null, int version = 1, long? listNumber = null) => GameBundler.Build(new BundlerSettings
    {
        ListNumber = listNumber ?? version,
        GameFolder = Game,
        Platform = "linux",
        InstalledFolder = installed ?? Installed,
        UpdateHostFolder = host ?? Host,
        VersionNumber = version,
        SigningKeyPem = PrivateKeyPem,
    });

    public AssetPackageSettings Settings(int unloadDelayFrames = 3) => new()
    {
        InstalledPath = Installed,
        DownloadPath = Downloads,
        PublicKeyPem = PublicKeyPem,
        UnloadDelayFrames = unloadDelayFrames,
    };

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
