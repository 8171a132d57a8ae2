using System.Text.RegularExpressions;

/// <summary>Keeps login tokens out of the log: a token is written as its first 4 characters and "…".</summary>
public static partial class TokenMask
{
    private const int Shown = 4;

    /// <summary>The token for a log line; a token of 4 characters or fewer shows none of them.</summary>
    public static string Mask(string? token)
    {
        if (string.IsNullOrEmpty(token)) return string.Empty;
        return token.Length <= Shown ? "…" : token[..Shown] + "…";
    }

    /// <summary>
    /// <paramref name="text"/> with every token in it masked: the text value of a JSON member whose name holds
    /// "token" (any case), and the value of such a name in "name=value" pairs (form fields, query strings).
    /// </summary>
    public static string MaskIn(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.IndexOf("token", StringComparison.OrdinalIgnoreCase) < 0) return text ?? string.Empty;
        try
        {
            string json = JsonMember().Replace(text, m => m.Groups["head"].Value + Mask(m.Groups["value"].Value) + "\"");
            return Pair().Replace(json, m => m.Groups["head"].Value + Mask(m.Groups["value"].Value));
        }
        catch (RegexMatchTimeoutException)
        {
            // A text too tangled to search in time shows nothing that could be a token.
            return Mask(text);
        }
    }

    /// <summary>
    /// A native login answer for a log line: in "1;UID;TOKEN" (a successful login) the token is masked; any
    /// other answer carries no token and stays as it is.
    /// </summary>
    public static string MaskLoginAnswer(string? message)
    {
        if (string.IsNullOrEmpty(message) || !message.StartsWith("1;", StringComparison.Ordinal)) return message ?? string.Empty;
        int last = message.IndexOf(';', 2);
        return last < 0 ? message : message[..(last + 1)] + Mask(message[(last + 1)..]);
    }

    /// <summary>
    /// A native payment answer for a log line: "1;ORDER;RECEIPT" (a payment made) without its receipt, which is for
    /// the game's server to check; any other answer stays as it is.
    /// </summary>
    public static string MaskPayAnswer(string? message)
    {
        if (string.IsNullOrEmpty(message) || !message.StartsWith("1;", StringComparison.Ordinal)) return message ?? string.Empty;
        int last = message.LastIndexOf(';');
        return message[..last];
    }

    [GeneratedRegex("""(?<head>"(?:[^"\\]|\\.)*token(?:[^"\\]|\\.)*"\s*:\s*")(?<value>(?:[^"\\]|\\.)*)" """, RegexOptions.IgnoreCase | RegexOptions.IgnorePatternWhitespace, 1000)]
    private static partial Regex JsonMember();

    [GeneratedRegex("""(?<head>\b\w*token\w*=)(?<value>[^&;,\s"]*)""", RegexOptions.IgnoreCase, 1000)]
    private static partial Regex Pair();
}
