using System.Text.RegularExpressions;
using Engine;

/// <summary>
/// Host services the scripts make themselves (<c>ToUIExtension()</c>) and call: the chat filters, screen
/// capture into a raw image, end-of-frame and deferred callbacks, colour strings, the restart, the click
/// effect switch and thin file operations. It holds no state besides its link-tag pattern. Main thread only.
/// </summary>
public sealed partial class ToUIExtension
{
    /// <summary>An opening link tag: "&lt;link=" and a value without '&gt;', line breaks or white space.</summary>
    public readonly Regex linkRegex = new("<link=[^>\n\\s]+>", RegexOptions.Singleline | RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>The closing link tag (<c>&lt;/link&gt;</c>) that link removal takes out with the opening tags.</summary>
    public readonly string repStr = "</link>";

    /// <summary>
    /// Masks the sensitive words in <paramref name="msg"/> with <paramref name="repl"/> (absent: "*") per
    /// character, whole words only in the regional edition, then turns every "sp*ite" into "sprite".
    /// In the editor the text comes back as it is. Without a loaded list nothing is masked.
    /// </summary>
    public string FilterChatWord(string msg, string? repl = null)
    {
        msg ??= string.Empty;
        if (ChatFilterSource.IsEditor) return msg;
        string mask = repl ?? SensitiveWordFilter.DefaultMask;
        bool wholeWords = ChatFilterSource.PlatformChannel == ChatFilterSource.WholeWordChannel;
        string result = ChatFilterSource.Filter?.Mask(msg, mask, wholeWords) ?? msg;
        return result.Replace("sp*ite", "sprite", StringComparison.Ordinal);
    }

    /// <summary>True when <paramref name="msg"/> contains a word of the list (false while none is loaded).</summary>
    public bool CheckChatWord(string msg) => msg is not null && ChatFilterSource.Filter?.Contains(msg) == true;

    /// <summary>Removes the link tags from <paramref name="msg"/>, keeping the text between them.</summary>
    public string FilterChatHref(string msg)
    {
        if (string.IsNullOrEmpty(msg) || !linkRegex.IsMatch(msg)) return msg;
        return linkRegex.Replace(msg, string.Empty).Replace(repStr, string.Empty, StringComparison.Ordinal);
    }

    /// <summary>Parses an HTML colour string; one that does not parse gives (0, 0, 0, 0).</summary>
    public Color ColorToRGBA(string color) => HtmlColor.TryParse(color, out Color parsed) ? parsed : default;

    /// <summary>"RRGGBBAA", upper case, without '#'.</summary>
    public string RGBAToColor(Color color) => HtmlColor.Format(color, alpha: true);

    /// <summary>"RRGGBB", upper case, without '#'; alpha is ignored.</summary>
    public string RGBToColor(Color color) => HtmlColor.Format(color, alpha: false);

    /// <summary>Switches the click effect: the <c>MouseEffect</c> component of the scene object "GameOther".</summary>
    public void ControlMouseEffect(bool isOpen)
    {
        MouseEffect? effect = SceneObject.Find("GameOther")?.GetComponent<MouseEffect>();
        if (effect is null)
        {
            Log.Warning("Failed to switch the click effect: no scene object 'GameOther' with a MouseEffect component.");
            return;
        }
        effect.Enabled = isOpen;
    }
}
