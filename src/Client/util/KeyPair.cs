/// <summary>A key and an initialisation vector of the sizes the AES helpers of <see cref="Utils"/> use (AES-256).</summary>
public sealed class KeyPair
{
    public static readonly int kKeySize = 32;
    public static readonly int kIvSize = 16;

    public byte[] Key { get; set; } = new byte[kKeySize];

    public byte[] IV { get; set; } = new byte[kIvSize];
}
