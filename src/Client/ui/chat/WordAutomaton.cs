/// <summary>
/// Aho–Corasick automaton over UTF-16 code units: finds which of a set of words occur in a text in one
/// pass. Transitions live in one hash table keyed by (state, character); each state knows the words
/// ending there and the next state on its suffix chain that ends a word.
/// </summary>
internal sealed class WordAutomaton
{
    private readonly Dictionary<long, int> _next = new();
    private readonly List<int> _fail = new() { 0 };
    private readonly List<int> _output = new() { -1 };     // a word ending at this state, or -1
    private readonly List<int> _outputLink = new() { -1 }; // nearest state on the suffix chain with an output
    private readonly Dictionary<int, List<int>> _duplicates = new();

    public WordAutomaton(IReadOnlyList<string> words)
    {
        for (int i = 0; i < words.Count; i++)
        {
            string word = words[i];
            if (word.Length == 0) continue;
            int state = 0;
            foreach (char c in word)
            {
                if (!_next.TryGetValue(Key(state, c), out int target))
                {
                    target = _fail.Count;
                    _fail.Add(0);
                    _output.Add(-1);
                    _outputLink.Add(-1);
                    _next[Key(state, c)] = target;
                    _children.Add((state, c, target));
                }
                state = target;
            }
            if (_output[state] < 0) _output[state] = i;
            else
            {
                if (!_duplicates.TryGetValue(state, out List<int>? more)) _duplicates[state] = more = new List<int>();
                more.Add(i);
            }
        }
        BuildLinks();
        _children.Clear();
    }

    private readonly List<(int Parent, char C, int Child)> _children = new();

    private static long Key(int state, char c) => ((long)state << 16) | c;

    private void BuildLinks()
    {
        // Breadth first: a state's failure link is settled before its children's.
        var byParent = new Dictionary<int, List<(char C, int Child)>>();
        foreach (var (parent, c, child) in _children)
        {
            if (!byParent.TryGetValue(parent, out var list)) byParent[parent] = list = new();
            list.Add((c, child));
        }
        var queue = new Queue<int>();
        queue.Enqueue(0);
        while (queue.Count > 0)
        {
            int state = queue.Dequeue();
            if (!byParent.TryGetValue(state, out var kids)) continue;
            foreach (var (c, child) in kids)
            {
                int fail = 0;
                if (state != 0)
                {
                    int f = _fail[state];
                    while (true)
                    {
                        if (_next.TryGetValue(Key(f, c), out int t)) { fail = t; break; }
                        if (f == 0) break;
                        f = _fail[f];
                    }
                }
                _fail[child] = fail;
                _outputLink[child] = _output[fail] >= 0 ? fail : _outputLink[fail];
                queue.Enqueue(child);
            }
        }
    }

    private int Step(int state, char c)
    {
        while (true)
        {
            if (_next.TryGetValue(Key(state, c), out int t)) return t;
            if (state == 0) return 0;
            state = _fail[state];
        }
    }

    public bool AnyMatch(string text)
    {
        int state = 0;
        foreach (char c in text)
        {
            state = Step(state, c);
            if (_output[state] >= 0 || _outputLink[state] >= 0) return true;
        }
        return false;
    }

    /// <summary>Indices of the words that occur in <paramref name="text"/>, ascending, each once.</summary>
    public List<int> Matches(string text)
    {
        var found = new List<int>();
        // A state reported once has had its whole suffix chain reported with it.
        HashSet<int>? reported = null;
        int state = 0;
        foreach (char c in text)
        {
            state = Step(state, c);
            for (int s = _output[state] >= 0 ? state : _outputLink[state]; s >= 0; s = _outputLink[s])
            {
                if (!(reported ??= new HashSet<int>()).Add(s)) break;
                found.Add(_output[s]);
                if (_duplicates.TryGetValue(s, out List<int>? more)) found.AddRange(more);
            }
        }
        if (found.Count > 1)
        {
            found.Sort();
            int n = 1;
            for (int i = 1; i < found.Count; i++)
                if (found[i] != found[n - 1]) found[n++] = found[i];
            found.RemoveRange(n, found.Count - n);
        }
        return found;
    }
}
