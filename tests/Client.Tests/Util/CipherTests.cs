using System.Security.Cryptography;

namespace Client.Tests.Util;

public class CipherTests
{
    private static readonly byte[] Iv = Enumerable.Range(0, 16).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData(16, 15, 16)]
    [InlineData(24, 16, 32)]
    [InlineData(32, 17, 32)]
    [InlineData(32, 100, 112)]
    public void Aes_round_trip_has_padded_length(int keySize, int plainLength, int cipherLength)
    {
        byte[] key = Enumerable.Range(1, keySize).Select(i => (byte)i).ToArray();
        byte[] plain = Enumerable.Range(0, plainLength).Select(i => (byte)(i * 7)).ToArray();
        byte[] cipher = Utils.EncryptByAes(plain, key, Iv);
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, Utils.DecryptByAes(cipher, key, Iv));
    }

    [Fact]
    public void Aes_matches_the_known_answer()
    {
        // NIST SP 800-38A F.2.5, CBC-AES256, first block; PKCS#7 adds one block.
        byte[] key = Convert.FromHexString("603deb1015ca71be2b73aef0857d77811f352c073b6108d72d9810a30914dff4");
        byte[] iv = Convert.FromHexString("000102030405060708090a0b0c0d0e0f");
        byte[] plain = Convert.FromHexString("6bc1bee22e409f96e93d7e117393172a");
        byte[] cipher = Utils.EncryptByAes(plain, key, iv);
        Assert.Equal("f58c4c04d6e5f1ba779eabfb5f7bfbd6", Convert.ToHexStringLower(cipher[..16]));
        Assert.Equal(32, cipher.Length);
    }

    public static TheoryData<string, byte[]?, byte[]?, byte[]?, string> AbsentArguments => new()
    {
        { "encrypt", [], new byte[16], Iv, "src" },
        { "encrypt", null, new byte[16], Iv, "src" },
        { "encrypt", [1], null, Iv, "key" },
        { "encrypt", [1], [], Iv, "key" },
        { "encrypt", [1], new byte[16], [], "iv" },
        { "encrypt", null, null, null, "src" },
        { "decrypt", [], new byte[16], Iv, "encrypted" },
        { "decrypt", new byte[16], [], Iv, "key" },
        { "decrypt", new byte[16], new byte[16], null, "iv" },
    };

    [Theory]
    [MemberData(nameof(AbsentArguments))]
    public void Aes_names_the_first_absent_argument(string op, byte[]? data, byte[]? key, byte[]? iv, string name)
    {
        var ex = Assert.ThrowsAny<ArgumentException>(() => op == "encrypt"
            ? Utils.EncryptByAes(data!, key!, iv!)
            : Utils.DecryptByAes(data!, key!, iv!));
        Assert.Equal(name, ex.ParamName);
    }

    [Theory]
    [InlineData(15, 16)]
    [InlineData(33, 16)]
    public void Aes_rejects_unsupported_key_length(int keySize, int ivSize) =>
        Assert.ThrowsAny<CryptographicException>(() => Utils.EncryptByAes([1, 2, 3], new byte[keySize], new byte[ivSize]));

    [Fact]
    public void Aes_rejects_short_iv() =>
        Assert.ThrowsAny<ArgumentException>(() => Utils.EncryptByAes([1, 2, 3], new byte[32], new byte[8]));

    [Fact]
    public void Aes_rejects_damaged_ciphertext()
    {
        var pair = new KeyPair();
        byte[] cipher = Utils.EncryptByAes("hello world"u8.ToArray(), pair.Key, pair.IV);
        Assert.ThrowsAny<CryptographicException>(() => Utils.DecryptByAes(cipher[..15], pair.Key, pair.IV));
    }

    [Fact]
    public void KeyPair_starts_zeroed_at_aes256_sizes()
    {
        var pair = new KeyPair();
        Assert.Equal((32, 16), (KeyPair.kKeySize, KeyPair.kIvSize));
        Assert.Equal(new byte[32], pair.Key);
        Assert.Equal(new byte[16], pair.IV);
    }

    [Fact]
    public void Rsa_round_trip_with_pkcs1_padding()
    {
        using var rsa = RSA.Create(2048);
        RSAParameters priv = rsa.ExportParameters(true);
        RSAParameters pub = rsa.ExportParameters(false);
        byte[] plain = new byte[256 - 11];
        new Random(1).NextBytes(plain);

        byte[] cipher = Utils.EncryptByRSA(plain, pub);
        Assert.Equal(256, cipher.Length);
        Assert.Equal(plain, Utils.DecryptByRSA(cipher, priv));
        // The library's own PKCS#1 v1.5 decryption agrees, so the padding is not OAEP.
        Assert.Equal(plain, rsa.Decrypt(cipher, RSAEncryptionPadding.Pkcs1));
    }

    [Fact]
    public void Rsa_rejects_too_long_plaintext_and_public_only_decryption()
    {
        using var rsa = RSA.Create(2048);
        RSAParameters pub = rsa.ExportParameters(false);
        Assert.ThrowsAny<CryptographicException>(() => Utils.EncryptByRSA(new byte[256 - 10], pub));
        byte[] cipher = Utils.EncryptByRSA([1, 2, 3], pub);
        Assert.ThrowsAny<CryptographicException>(() => Utils.DecryptByRSA(cipher, pub));
    }
}
