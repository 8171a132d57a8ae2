namespace Assets;

/// <summary>How a downloaded or installed file is checked before it is used.</summary>
public enum VerifyMode
{
    /// <summary>The file's length must match.</summary>
    Size = 0,

    /// <summary>The length and the SHA-256 of the file's bytes (lowercase hex) must match.</summary>
    Hash = 1,
}
