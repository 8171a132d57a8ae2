namespace Assets;

/// <summary>How a local file is checked against its listed size and hash.</summary>
public enum VerifyMode
{
    /// <summary>The size must match.</summary>
    Size = 0,

    /// <summary>The size and the SHA-256 must match.</summary>
    Hash = 1,
}
