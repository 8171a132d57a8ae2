using BenchmarkDotNet.Attributes;

namespace Bench.Ui;

/// <summary>
/// The chat filter over a 10,000-word list and 200-character messages: the automaton built with the list
/// against the walk that tries every word of the list in turn, plain and whole-word. Both give the same
/// text for every message of the table (checked in the setup).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ChatFilterBench
{
    private const int WordCount = 10_000;
    private const int MessageLength = 200;
    private const int Messages = 64;

    private string[] _words = [];
    private int[] _everyWord = [];
    private string[] _messages = [];
    private SensitiveWordFilter _filter = null!;

    [Params(false, true)]
    public bool WholeWords { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20240501);
        // Common CJK characters and Latin letters, as chat mixes them.
        char[] alphabet = Enumerable.Range(0x4E00, 600).Select(c => (char)c).Concat("abcdefghijklmnopqrstuvwxyz").ToArray();
        string Text(int length) => new(Enumerable.Range(0, length).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
        var words = new HashSet<string>();
        while (words.Count < WordCount) words.Add(Text(random.Next(2, 6)));
        _words = words.ToArray();
        _everyWord = Enumerable.Range(0, _words.Length).ToArray();
        _filter = new SensitiveWordFilter(_words);

        _messages = new string[Messages];
        for (int m = 0; m < Messages; m++)
        {
            var text = new System.Text.StringBuilder();
            while (text.Length < MessageLength)
            {
                text.Append(random.Next(6) == 0 ? _words[random.Next(_words.Length)] : Text(random.Next(1, 8)));
                text.Append(' ');
            }
            _messages[m] = text.ToString(0, MessageLength);
        }
        foreach (bool whole in new[] { false, true })
            foreach (string message in _messages)
                if (Walk(message, whole) != _filter.Mask(message, "*", whole))
                    throw new InvalidOperationException("The automaton and the walk differ on: " + message);
    }

    private string Walk(string message, bool whole) => SensitiveWordFilter.MaskEach(_words, _everyWord, message, "*", whole);

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int EveryWordInTurn()
    {
        int length = 0;
        foreach (string message in _messages) length += Walk(message, WholeWords).Length;
        return length;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int Automaton()
    {
        int length = 0;
        foreach (string message in _messages) length += _filter.Mask(message, "*", WholeWords).Length;
        return length;
    }
}
