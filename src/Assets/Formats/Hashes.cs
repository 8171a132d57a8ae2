using System.Security.Cryptography;

namespace Assets;

/// <summary>File hashes as the package writes them: SHA-256, lowercase hex.</summary>
public static class Hashes
{
    public static string Sha256(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public static string Sha256File(string path)
    {
        using FileStream s = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    public static bool IsHash(string? text)
    {
        if (text is null || text.Length != 64) return false;
        foreach (char c in text)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }
}
