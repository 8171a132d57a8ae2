using System.Security.Cryptography;

namespace Assets;

/// <summary>
/// Detached signatures of the version list and the manifests: ECDSA P-256 over SHA-256 of the file's
/// bytes, stored beside the file as "NAME.sig" (the signature in IEEE P1363 form, base64).
/// </summary>
public static class FileSignature
{
    public const string Suffix = ".sig";

    public static string SignatureName(string fileName) => fileName + Suffix;

    public static string Sign(ReadOnlySpan<byte> content, ECDsa key) =>
        Convert.ToBase64String(key.SignData(content, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));

    /// <summary>True when <paramref name="signature"/> (the text of a ".sig" file) signs <paramref name="content"/> under <paramref name="publicKey"/>.</summary>
    public static bool Verify(ReadOnlySpan<byte> content, string? signature, ECDsa publicKey)
    {
        if (string.IsNullOrWhiteSpace(signature)) return false;
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(signature.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        return publicKey.VerifyData(content, raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    /// <summary>A public key from PEM text ("-----BEGIN PUBLIC KEY-----"); throws <see cref="ArgumentException"/> when it is not a P-256 key.</summary>
    public static ECDsa PublicKeyFromPem(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException("The update signing key is not a PEM public key: " + ex.Message, nameof(pem), ex);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ArgumentException("The update signing key must be an ECDSA P-256 key.", nameof(pem));
        }
        return key;
    }
}
