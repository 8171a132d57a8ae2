using System.Security.Cryptography;

namespace Assets.Download;

/// <summary>The hash the package verifies files with: SHA-256 of the bytes, as lowercase hex.</summary>
public static class FileHash
{
    public const int HexLength = 64;

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string Sha256Hex(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public static async Task<string> Sha256HexAsync(string path, CancellationToken cancellationToken)
    {
        await using FileStream stream = new(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        return Convert.ToHexStringLower(await SHA256.HashDataAsync(stream, cancellationToken).ConfigureAwait(false));
    }

    /// <summary>The hash in lowercase, or null when it is not 64 hex digits.</summary>
    public static string? Normalize(string? hash)
    {
        if (hash is null || hash.Length != HexLength) return null;
        foreach (char c in hash)
            if (!char.IsAsciiHexDigit(c)) return null;
        return hash.ToLowerInvariant();
    }
}
