using System.Security.Cryptography;

namespace Bundler;

/// <summary>
/// The private key that signs version lists and manifests. It is a setting: a key file named on the
/// command line, the variable GAMEHOST_SIGNING_KEY_FILE (a path) or GAMEHOST_SIGNING_KEY (the PEM
/// itself); without one, a development key is made on first use and kept in the user's local
/// application data, outside any repository.
/// </summary>
public static class SigningKeys
{
    public const string FileVariable = "GAMEHOST_SIGNING_KEY_FILE";
    public const string PemVariable = "GAMEHOST_SIGNING_KEY";

    public static string DevelopmentKeyPath =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GameHost", "bundler", "development-signing-key.pem");

    /// <summary>The private key PEM from <paramref name="keyFile"/>, else the environment, else the development key.</summary>
    public static string Resolve(string? keyFile)
    {
        if (!string.IsNullOrEmpty(keyFile)) return ReadKeyFile(keyFile);
        if (Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } fromVar) return ReadKeyFile(fromVar);
        if (Environment.GetEnvironmentVariable(PemVariable) is { Length: > 0 } pem) return pem;
        return LoadOrCreate(DevelopmentKeyPath);
    }

    /// <summary>Reads the key at <paramref name="path"/>, making a new P-256 key there first when there is none.</summary>
    public static string LoadOrCreate(string path)
    {
        if (File.Exists(path)) return ReadKeyFile(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = key.ExportPkcs8PrivateKeyPem();
        string temp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllText(temp, pem);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another build made it at the same moment: use theirs.
            File.Delete(temp);
        }
        return ReadKeyFile(path);
    }

    public static ECDsa Import(string privatePem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privatePem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new BundlerException("The signing key is not a PEM private key: " + ex.Message, ex);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new BundlerException("The signing key must be an ECDSA P-256 key.");
        }
        return key;
    }

    /// <summary>The public half, as the client's setting takes it.</summary>
    public static string PublicPem(string privatePem)
    {
        using ECDsa key = Import(privatePem);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    private static string ReadKeyFile(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundlerException("Cannot read the signing key file '" + path + "': " + ex.Message, ex);
        }
    }
}
