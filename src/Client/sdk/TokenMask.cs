/// <summary>Keeps login tokens out of the log: a token is written as its first 4 characters and "…".</summary>
public static class TokenMask
{
    private const int Shown = 4;

    /// <summary>The token for a log line; a token of 4 characters or fewer shows none of them.</summary>
    public static string Mask(string? token)
    {
        if (string.IsNullOrEmpty(token)) return string.Empty;
        return token.Length <= Shown ? "…" : token[..Shown] + "…";
    }
}
