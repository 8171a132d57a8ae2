using System.Security.Cryptography;

public static partial class Utils
{
    /// <summary>RSA with PKCS#1 v1.5 padding; at most k − 11 bytes for a modulus of k bytes.</summary>
    public static byte[] EncryptByRSA(byte[] unencrypted, RSAParameters keyInfo)
    {
        ArgumentNullException.ThrowIfNull(unencrypted);
        using var rsa = RSA.Create();
        rsa.ImportParameters(keyInfo);
        return rsa.Encrypt(unencrypted, RSAEncryptionPadding.Pkcs1);
    }

    /// <summary>Needs the private members of <paramref name="keyInfo"/>.</summary>
    public static byte[] DecryptByRSA(byte[] encrypted, RSAParameters keyInfo)
    {
        ArgumentNullException.ThrowIfNull(encrypted);
        using var rsa = RSA.Create();
        rsa.ImportParameters(keyInfo);
        return rsa.Decrypt(encrypted, RSAEncryptionPadding.Pkcs1);
    }
}
