using System.Globalization;
using System.Text;

/// <summary>
/// The chat filter over one sensitive-word list, built once when the list is loaded. Masking replaces
/// each word, in list order, by the mask repeated once per character of the word; later words see the
/// text as masked by earlier ones. An Aho–Corasick automaton finds, in one pass over the message, the
/// words that occur in it; only those (and words that the mask's own characters could form) are then
/// applied in list order, which gives exactly what applying every word of the list in turn gives. Empty
/// and absent words are skipped. Lengths are UTF-16 code units; comparisons are exact (ordinal), except
/// where the whole-word rule locates a word's first occurrence with the current culture.
/// </summary>
public sealed class SensitiveWordFilter
{
    public const string DefaultMask = "*";

    private readonly string[] _words;          // the list's words, empty for absent ones
    private readonly WordAutomaton _automaton;
    private readonly int[] _defaultMaskWords;
    private (string Mask, int[] Words)? _lastMask;

    public SensitiveWordFilter(IEnumerable<string?> words)
    {
        ArgumentNullException.ThrowIfNull(words);
        _words = words.Select(w => w ?? string.Empty).ToArray();
        _automaton = new WordAutomaton(_words);
        _defaultMaskWords = WordsContainingAny(DefaultMask);
    }

    public int Count => _words.Length;

    /// <summary>True when <paramref name="message"/> contains any word of the list.</summary>
    public bool Contains(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        return _automaton.AnyMatch(message);
    }

    /// <summary>Masks every word of the list in <paramref name="message"/>: anywhere, or with <paramref name="wholeWords"/> only where its first occurrence stands alone.</summary>
    public string Mask(string message, string mask, bool wholeWords)
    {
        ArgumentNullException.ThrowIfNull(message);
        ArgumentNullException.ThrowIfNull(mask);
        // With an empty mask words are deleted, and a deletion can join text into a word that was not
        // there before: only the full walk is exact then.
        if (mask.Length == 0) return MaskEach(_words, Enumerable.Range(0, _words.Length), message, mask, wholeWords, ordinalWhenSafe: true);
        List<int> found = _automaton.Matches(message);
        if (found.Count == 0) return message;
        // A masked run is the mask's characters and the rest is untouched text, so a word can appear
        // later only if it was there at the start or contains a character of the mask.
        int[] maskWords = MaskWords(mask);
        if (maskWords.Length > 0)
        {
            var all = new SortedSet<int>(found);
            all.UnionWith(maskWords);
            return MaskEach(_words, all, message, mask, wholeWords, ordinalWhenSafe: true);
        }
        return MaskEach(_words, found, message, mask, wholeWords, ordinalWhenSafe: true);
    }

    /// <summary>
    /// The walk over <paramref name="order"/> (indices into <paramref name="words"/>, ascending), every word
    /// in turn. With <paramref name="ordinalWhenSafe"/> the whole-word rule finds the first occurrence by
    /// code units where that is sure to find what the culture-aware search finds.
    /// </summary>
    internal static string MaskEach(IReadOnlyList<string> words, IEnumerable<int> order, string message, string mask, bool wholeWords,
        bool ordinalWhenSafe = false)
    {
        int length = message.Length;
        foreach (int i in order)
        {
            string word = words[i];
            if (string.IsNullOrEmpty(word) || !message.Contains(word, StringComparison.Ordinal)) continue;
            string masked = Repeat(mask, word.Length);
            if (!wholeWords || word.Length == length || StandsAlone(message, word, length, ordinalWhenSafe))
                message = message.Replace(word, masked, StringComparison.Ordinal);
        }
        return message;
    }

    /// <summary>
    /// Whether the first occurrence of <paramref name="word"/> has white space or an end of the message on
    /// both sides, measured against <paramref name="length"/>, the message's length before filtering.
    /// </summary>
    private static bool StandsAlone(string message, string word, int length, bool ordinalWhenSafe)
    {
        int a = ordinalWhenSafe && OrdinalFindsTheSame(message, word)
            ? message.IndexOf(word, StringComparison.Ordinal)
            : message.IndexOf(word, StringComparison.CurrentCulture);
        if (a < 0) return false;
        int p = a - 1, q = a + word.Length;
        if (p >= 0 && q <= length - 1) return IsSpaceAt(message, p) && IsSpaceAt(message, q);
        if (a == 0 && q <= length - 1) return IsSpaceAt(message, q);
        if (p >= 0 && q == length) return IsSpaceAt(message, p);
        return false;
    }

    // Letters, digits, the space, ASCII punctuation and symbols (the usual masks among them) and the
    // unified CJK ideographs: each is one collation element of its own with a weight, equal only to
    // itself, in the root order and the English and Chinese ones, so there a culture-aware search finds
    // exactly the ordinal occurrences. The hyphen and the apostrophe, which some orders treat apart,
    // marks, ignorable and control characters, other scripts and other orders take the culture-aware search.
    private static bool OrdinalFindsTheSame(string message, string word)
    {
        string culture = CultureInfo.CurrentCulture.CompareInfo.Name;
        bool plainOrder = culture.Length == 0 || culture == "en" || culture.StartsWith("en-", StringComparison.Ordinal)
            || culture == "zh" || culture.StartsWith("zh-", StringComparison.Ordinal);
        return plainOrder && AllPlain(message) && AllPlain(word);
    }

    private static bool AllPlain(string text)
    {
        foreach (char c in text)
            if (!(c is (>= ' ' and <= '~') and not ('-' or '\'') or (>= '\u4E00' and <= '\u9FFF'))) return false;
        return true;
    }

    // The length measured at the start can lie past the end once a deletion shortened the text: nothing stands there.
    private static bool IsSpaceAt(string message, int index) => index < message.Length && char.IsWhiteSpace(message[index]);

    internal static string Repeat(string mask, int count)
    {
        if (mask.Length == 1) return new string(mask[0], count);
        var builder = new StringBuilder(mask.Length * count);
        for (int i = 0; i < count; i++) builder.Append(mask);
        return builder.ToString();
    }

    private int[] MaskWords(string mask)
    {
        if (mask == DefaultMask) return _defaultMaskWords;
        if (_lastMask is { } last && last.Mask == mask) return last.Words;
        int[] words = WordsContainingAny(mask);
        _lastMask = (mask, words);
        return words;
    }

    private int[] WordsContainingAny(string chars)
    {
        var list = new List<int>();
        for (int i = 0; i < _words.Length; i++)
            if (_words[i].Length > 0 && _words[i].AsSpan().IndexOfAny(chars) >= 0) list.Add(i);
        return list.ToArray();
    }

    /// <summary>The filter of the words in <paramref name="words"/> as a plain list walk, for comparison.</summary>
    internal static string MaskByWalk(IReadOnlyList<string?> words, string message, string mask, bool wholeWords)
    {
        string[] list = words.Select(w => w ?? string.Empty).ToArray();
        return MaskEach(list, Enumerable.Range(0, list.Length), message, mask, wholeWords);
    }

    internal static bool ContainsByWalk(IReadOnlyList<string?> words, string message)
    {
        foreach (string? word in words)
            if (!string.IsNullOrEmpty(word) && message.Contains(word, StringComparison.Ordinal)) return true;
        return false;
    }

}
