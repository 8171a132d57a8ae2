using System.Security.Cryptography;

public static partial class Utils
{
    // The one-shot hashing calls keep no hasher between calls, so two threads can never share one.

    /// <summary>MD5 of the whole file at <paramref name="file"/>, as 32 lowercase hex digits.</summary>
    public static string GetMd5(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read,
            bufferSize: 1, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>MD5 of <paramref name="byteData"/>, as 32 lowercase hex digits.</summary>
    public static string GetMd5(byte[] byteData)
    {
        ArgumentNullException.ThrowIfNull(byteData);
        return Convert.ToHexStringLower(MD5.HashData(byteData));
    }
}
