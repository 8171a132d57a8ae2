using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Signs and checks what a channel SDK vouches for to the game's server: login tokens and payment receipts.
/// The key is a setting shared by the SDK side and the server (a development run makes a random one and hands it
/// to both); it is never built in, logged or shown. Tokens are "EXPIRY.HMAC": the expiry in unix seconds and an
/// HMAC-SHA256 over the user id and that expiry. Receipts are the HMAC over the order id, product id and price.
/// </summary>
public sealed class SdkSigner
{
    /// <summary>The shortest key accepted, in bytes.</summary>
    public const int MinKeyBytes = 16;

    private readonly byte[] _key;

    /// <exception cref="ArgumentException">The key is shorter than <see cref="MinKeyBytes"/>.</exception>
    public SdkSigner(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < MinKeyBytes)
            throw new ArgumentException("Failed to make an SDK signer: the key has " + key.Length + " bytes, at least " + MinKeyBytes + " are needed.", nameof(key));
        _key = (byte[])key.Clone();
    }

    /// <summary>The environment variable that may hold the key as hexadecimal digits, for hosts run in separate processes.</summary>
    public const string KeyVariable = "GAMEHOST_SDK_KEY";

    /// <summary>A signer with a fresh random key of 32 bytes.</summary>
    public static SdkSigner CreateRandom() => new(RandomNumberGenerator.GetBytes(32));

    /// <summary>The key of <see cref="KeyVariable"/> when it is set, else a fresh random one.</summary>
    /// <exception cref="ArgumentException">The variable is set but holds no usable key.</exception>
    public static SdkSigner FromEnvironment() => FromSetting(Environment.GetEnvironmentVariable(KeyVariable));

    /// <summary>The key written as hexadecimal digits; null or empty: a fresh random one.</summary>
    /// <exception cref="ArgumentException">The text is not hexadecimal digits or the key is too short.</exception>
    public static SdkSigner FromSetting(string? hex)
    {
        if (string.IsNullOrEmpty(hex)) return CreateRandom();
        byte[] key;
        try { key = Convert.FromHexString(hex); }
        catch (FormatException) { throw new ArgumentException("Failed to read the SDK key: it is not hexadecimal digits.", nameof(hex)); }
        return new SdkSigner(key);
    }

    /// <summary>A login token for <paramref name="uid"/> that is good until <paramref name="expires"/>.</summary>
    public string IssueToken(string uid, DateTimeOffset expires)
    {
        string expiry = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return expiry + "." + Mac("token", uid, expiry);
    }

    /// <summary>Why <paramref name="token"/> is not a valid login of <paramref name="uid"/> at <paramref name="now"/>; null when it is.</summary>
    public string? CheckToken(string uid, string token, DateTimeOffset now)
    {
        int dot = token.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || !long.TryParse(token.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out long expiry))
            return "the token is malformed";
        if (!Same(Mac("token", uid, token[..dot]), token[(dot + 1)..]))
            return "the token is not signed for this account";
        if (now.ToUnixTimeSeconds() >= expiry)
            return "the token has expired";
        return null;
    }

    /// <summary>The receipt of a payment of <paramref name="price"/> for <paramref name="productId"/> in the order <paramref name="orderId"/>.</summary>
    public string SignReceipt(string orderId, string productId, string price) => Mac("receipt", orderId, productId, price);

    public bool VerifyReceipt(string orderId, string productId, string price, string receipt) => Same(SignReceipt(orderId, productId, price), receipt);

    // Every part is length-prefixed, so no two different lists of parts sign the same bytes.
    private string Mac(params string[] parts)
    {
        var text = new StringBuilder();
        foreach (string part in parts) text.Append(part.Length.ToString(CultureInfo.InvariantCulture)).Append(':').Append(part);
        return Convert.ToHexStringLower(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static bool Same(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
