using System.Security.Cryptography;

public static partial class Utils
{
    /// <summary>AES-CBC with PKCS#7 padding; the key length (16, 24 or 32 bytes) picks the variant.</summary>
    public static byte[] EncryptByAes(byte[] unencrypted, byte[] key, byte[] iv)
    {
        RequireBytes(unencrypted, "src");
        RequireBytes(key, "key");
        RequireBytes(iv, "iv");
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(unencrypted, iv, PaddingMode.PKCS7);
    }

    public static byte[] DecryptByAes(byte[] encrypted, byte[] key, byte[] iv)
    {
        RequireBytes(encrypted, "encrypted");
        RequireBytes(key, "key");
        RequireBytes(iv, "iv");
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(encrypted, iv, PaddingMode.PKCS7);
    }

    private static void RequireBytes(byte[]? value, string name)
    {
        if (value is null)
            throw new ArgumentNullException(name, $"Failed to run AES: '{name}' is absent.");
        if (value.Length == 0)
            throw new ArgumentException($"Failed to run AES: '{name}' is empty.", name);
    }
}
