using System.Globalization;

namespace LuaBinding.Debugging;

/// <summary>One breakpoint: a line of a chunk, with an optional condition, hit condition and log message.</summary>
public sealed class ScriptBreakpoint
{
    public required int Id { get; init; }
    public required string Chunk { get; init; }
    public required int Line { get; init; }
    public string? Condition { get; init; }
    public string? HitCondition { get; init; }
    public string? LogMessage { get; init; }

    /// <summary>Times the line was reached with the condition true (or no condition).</summary>
    public int Hits { get; set; }

    /// <summary>
    /// Whether the <see cref="Hits"/>-th hit stops: "N" or "==N" the N-th only, "&gt;=N" from the N-th on,
    /// "&gt;N" after it, "%N" every N-th. An unreadable hit condition stops every time.
    /// </summary>
    public bool HitMatches()
    {
        string text = (HitCondition ?? "").Trim();
        if (text.Length == 0) return true;
        string op = text.StartsWith(">=", StringComparison.Ordinal) || text.StartsWith("==", StringComparison.Ordinal) ? text[..2]
            : text[0] is '>' or '%' ? text[..1] : "";
        if (!int.TryParse(text[op.Length..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return true;
        return op switch
        {
            ">=" => Hits >= n,
            ">" => Hits > n,
            "%" => n > 0 && Hits % n == 0,
            _ => Hits == n,
        };
    }
}

/// <summary>
/// Breakpoints by chunk name and line. A chunk loaded again under the same name (live reload) keeps its
/// breakpoints, since they name the chunk, not a loaded function.
/// </summary>
public sealed class DebugBreakpoints
{
    /// <summary>Breakpoints kept in one file at most; more are answered as not set.</summary>
    public const int MaxPerFile = 1000;

    private readonly Dictionary<string, Dictionary<int, ScriptBreakpoint>> _byChunk = new(StringComparer.Ordinal);
    private int _nextId;

    /// <summary>Bumped at every change, so cached answers about functions are dropped.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => _byChunk.Count == 0;

    /// <summary>Replaces the breakpoints of <paramref name="chunk"/>.</summary>
    public IReadOnlyList<ScriptBreakpoint> Set(string chunk, IEnumerable<(int Line, string? Condition, string? HitCondition, string? LogMessage)> lines)
    {
        var set = new Dictionary<int, ScriptBreakpoint>();
        var made = new List<ScriptBreakpoint>();
        foreach (var (line, condition, hit, log) in lines.Take(MaxPerFile))
        {
            var bp = new ScriptBreakpoint
            {
                Id = ++_nextId, Chunk = chunk, Line = line, Condition = Blank(condition), HitCondition = Blank(hit), LogMessage = Blank(log),
            };
            set[line] = bp;
            made.Add(bp);
        }
        if (set.Count == 0) _byChunk.Remove(chunk);
        else _byChunk[chunk] = set;
        Version++;
        return made;
    }

    public void Clear()
    {
        _byChunk.Clear();
        Version++;
    }

    public ScriptBreakpoint? At(string chunk, int line) =>
        _byChunk.TryGetValue(chunk, out var lines) && lines.TryGetValue(line, out ScriptBreakpoint? bp) ? bp : null;

    /// <summary>Whether a breakpoint of <paramref name="chunk"/> lies in lines <paramref name="first"/> to <paramref name="last"/> (a main chunk: any line).</summary>
    public bool AnyIn(string chunk, int first, int last)
    {
        if (!_byChunk.TryGetValue(chunk, out var lines)) return false;
        if (first <= 0) return true;
        foreach (int line in lines.Keys)
            if (line >= first && line <= last) return true;
        return false;
    }

    private static string? Blank(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
