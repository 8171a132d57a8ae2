/*
 * Checks chat masking and word lookup through ToUIExtension, whose FilterChatWord and
 * CheckChatWord take their word list and channel from the static ChatFilterSource. Use fills both
 * statics at the start of a case, and xUnit calls Dispose after it, so the next case starts with
 * no list. The last test goes past the statics: it builds SensitiveWordFilter directly and holds
 * its Mask and Contains to the results of MaskByWalk and ContainsByWalk, which serve as the
 * reference.
 */
namespace Client.Tests.UI;

/// <summary>The chat filter and check; the filter's sources are static, so each test sets them and puts them back.</summary>
public sealed class ChatFilterTests : IDisposable
{
    private readonly ToUIExtension _ui = new();

    public void Dispose()
    {
        ChatFilterSource.Words = null;
        ChatFilterSource.PlatformChannel = null;
    }

    private static void Use(string? channel, params string?[] words)
    {
        ChatFilterSource.Words = words;
        ChatFilterSource.PlatformChannel = channel;
    }

    /// <summary>
    /// A null mask acts as "*", and the mask is written once per character of the word, so "ab"
    /// with "#!" becomes "#!#!" and an empty mask deletes the word. The "sp*ite" rows become
    /// "sprite" whatever the word, mask or channel.
    /// </summary>
    [Theory]
    // plain matching
    [InlineData(null, "abc", null, "xabcx abc", "x***x ***")]
    [InlineData(null, "ab", "#!", "ab", "#!#!")]
    [InlineData(null, "ab", "", "xaby", "xy")]
    [InlineData(null, "abc", null, "ABC", "ABC")]
    [InlineData(null, "abc", null, "sp*ite abc", "sprite ***")]
    [InlineData(null, "abc", "-", "sp*ite", "sprite")]
    // whole words in the regional edition
    [InlineData("norvale", "abc", null, "abc def", "*** def")]
    [InlineData("norvale", "abc", null, "def abc", "def ***")]
    [InlineData("norvale", "abc", null, "abc", "***")]
    [InlineData("norvale", "abc", null, "xabcx", "xabcx")]
    [InlineData("norvale", "abc", null, "xabc abc", "xabc abc")]
    [InlineData("norvale", "abc", null, "a abc b abc", "a *** b ***")]
    [InlineData("norvale", "abc", null, "abc\tdef", "***\tdef")]
    [InlineData("norvale", "abc", null, "sp*ite", "sprite")]
    public void Masks_as_the_edition_says(string? channel, string word, string? mask, string message, string expected)
    {
        // With "norvale" a first hit inside a longer word also leaves a later whole word alone:
        // "xabc abc" comes back as it was, while both hits in "a abc b abc" are masked.
        Use(channel, word);
        Assert.Equal(expected, _ui.FilterChatWord(message, mask));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("norvale")]
    public void In_the_editor_the_text_comes_back_unchanged_but_the_check_still_looks(string? channel)
    {
        // A fresh GUID in the name keeps the two theory rows, and parallel runs, out of each
        // other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "chat-editor-" + Guid.NewGuid().ToString("N"));
        using (new Engine.EngineRuntime(new Engine.EngineOptions { IsEditor = true, PersistentDataPath = folder, DataPath = folder }))
        {
            Use(channel, "abc");
            Assert.Equal("abc sp*ite", _ui.FilterChatWord("abc sp*ite"));
            Assert.True(_ui.CheckChatWord("xabcx"));
        }
        // The word list is still set from inside the block; only the editor runtime is gone, so
        // the same call now masks and restores "sprite".
        Assert.Equal("*** sprite", _ui.FilterChatWord("abc sp*ite"));
        // Cleanup is best effort: a locked or missing folder raises an IOException, which must not
        // fail the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Later_words_see_the_text_masked_by_earlier_ones_and_masks_can_form_words()
    {
        Use(null, "bc", "a**", "ab");
        // "abcd" -> "a**d" (bc) -> "***d" (a**) ; "ab" no longer there.
        Assert.Equal("***d", _ui.FilterChatWord("abcd"));
        // Traced by hand: "abcd xab" becomes "a**d xab", then "***d xab", then "***d x**", because
        // the last "ab" is untouched until its own word comes up.
        Assert.Equal(SensitiveWordFilter.MaskByWalk(["bc", "a**", "ab"], "abcd xab", "*", false), _ui.FilterChatWord("abcd xab"));
    }

    [Fact]
    public void A_deleting_mask_that_joins_a_word_is_exact()
    {
        Use(null, "X", "ab");
        // Deleting "X" from "aXb" leaves "ab", which the second word then deletes, so nothing
        // remains.
        Assert.Equal("", _ui.FilterChatWord("aXb", ""));
        Use("norvale", "X", "ab");
        // The length measured at the start lies past the shortened text: no crash, nothing stands there.
        Assert.Equal(SensitiveWordFilter.MaskByWalk(["X", "ab"], "q aXb", "", true), _ui.FilterChatWord("q aXb", ""));
    }

    [Fact]
    public void Without_a_list_nothing_is_masked_and_the_check_is_false_and_empty_words_are_skipped()
    {
        // No Use call comes first: this relies on Words being null, and shows that "sp*ite" is
        // restored even with no list.
        Assert.Equal("abc sprite", _ui.FilterChatWord("abc sp*ite"));
        Assert.False(_ui.CheckChatWord("abc"));
        // The empty and null entries stand before "abc", so a filter that stopped at them, or
        // matched the empty word everywhere, would fail here.
        Use(null, "", null, "abc");
        Assert.Equal("x***", _ui.FilterChatWord("xabc"));
        Assert.True(_ui.CheckChatWord("xabc"));
        Assert.False(_ui.CheckChatWord("xyz"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("norvale")]
    public void The_check_finds_substrings_exactly_in_every_edition(string? channel)
    {
        Use(channel, "abc");
        Assert.True(_ui.CheckChatWord("xabcx"));
        Assert.False(_ui.CheckChatWord("ABC"));
    }

    [Fact]
    public void A_replaced_list_is_used_at_once()
    {
        Use(null, "abc");
        Assert.Equal("***", _ui.FilterChatWord("abc"));
        // The second list must win over anything built from the first: "abc" is masked one call
        // earlier and passes unmasked now.
        Use(null, "xyz");
        Assert.Equal("abc", _ui.FilterChatWord("abc"));
    }

    [Theory]
    [InlineData("abc* \t的是")]
    [InlineData("ab 9的是中*#!.")]        // only characters where the whole-word rule may search by code units
    [InlineData("ab -'\u00AD\u0301e\r\n")] // punctuation, an ignorable, a combining mark, a line break
    public void The_automaton_gives_what_the_walk_gives_on_random_messages(string alphabet)
    {
        // The fixed seed makes a failing round repeat on the next run.
        var random = new Random(1234);
        // The upper bound of Next is exclusive, hence max + 1; Word(0, 4) yields lengths 0 to 4,
        // so empty words turn up in the lists.
        string Word(int min, int max) => new(Enumerable.Range(0, random.Next(min, max + 1)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
        for (int round = 0; round < 40; round++)
        {
            string?[] words = Enumerable.Range(0, random.Next(1, 30)).Select(_ => random.Next(12) == 0 ? null : Word(0, 4)).ToArray();
            var filter = new SensitiveWordFilter(words);
            // The mask "a" is itself in each alphabet, so masking can create new hits for later
            // words, and the empty mask can join the text on both sides into one.
            foreach (string mask in new[] { "*", "#!", "", "a" })
                for (int m = 0; m < 25; m++)
                {
                    string message = Word(0, 30);
                    foreach (bool whole in new[] { false, true })
                        Assert.Equal(SensitiveWordFilter.MaskByWalk(words, message, mask, whole), filter.Mask(message, mask, whole));
                    Assert.Equal(SensitiveWordFilter.ContainsByWalk(words, message), filter.Contains(message));
                }
        }
    }
}
