namespace LuaBinding;

/// <summary>
/// Lua 5.4's pattern matching on the bytes of Lua strings, with the same backtracking order, the
/// same nesting limit and the same errors as the C matcher, so scripts cannot tell them apart. It
/// differs in one way: it counts its steps, so a pattern that would backtrack for minutes (as
/// <c>('a*'):rep(26)..'b'</c> does) ends with a Lua error within the runtime's budget.
/// Positions are 0-based offsets into the subject; -1 is "no match".
/// One instance per runtime, reused (a runtime runs on one thread, and no match calls into Lua): the
/// subject and pattern point into Lua strings that stay on the calling host function's stack for the
/// whole match.
/// </summary>
internal sealed unsafe class PatternMatcher
{
    public const int MaxCaptures = 32;
    // As the C matcher's MAXCCALLS: deeper nesting is "pattern too complex".
    private const int MaxDepth = 200;
    public const int CapUnfinished = -1;
    public const int CapPosition = -2;
    // How often the budget's time check is asked; the step count is checked on the same beat.
    private const int CheckInterval = 4096;

    private byte* _src;
    private int _srcLen;
    private byte* _pat;
    private int _patLen;
    private int _depth;
    private readonly int[] _capStart = new int[MaxCaptures];
    private readonly int[] _capLen = new int[MaxCaptures];

    private int _untilCheck;
    private long _stepsLeft;
    private long _stepLimit;
    private Func<bool>? _expired;

    /// <summary>Captures opened by the last match (finished or not).</summary>
    public int Level { get; private set; }

    public int SubjectLength => _srcLen;

    /// <summary>
    /// Starts a call: every match until the next <see cref="Begin"/> shares <paramref name="stepLimit"/>
    /// steps, and <paramref name="expired"/> (the runtime's time budget, when it has one) is asked
    /// every few thousand steps.
    /// </summary>
    public void Begin(byte* subject, int subjectLength, byte* pattern, int patternLength, long stepLimit, Func<bool>? expired)
    {
        _src = subject;
        _srcLen = subjectLength;
        _pat = pattern;
        _patLen = patternLength;
        _stepLimit = stepLimit;
        _expired = expired;
        int first = (int)Math.Min(CheckInterval, stepLimit);
        _untilCheck = first;
        _stepsLeft = stepLimit - first;
    }

    /// <summary>Matches the whole pattern at <paramref name="start"/>: the end of the match, or -1.</summary>
    public int MatchAt(int start)
    {
        Level = 0;
        _depth = MaxDepth;
        return Match(start, 0);
    }

    /// <summary>
    /// Where the pattern occurs as plain text at or after <paramref name="start"/>, or -1. Long needles
    /// are searched in linear time (a vectorized search can take time proportional to both lengths on
    /// a crafted needle), counting steps like a match.
    /// </summary>
    public int FindPlain(int start)
    {
        var text = new ReadOnlySpan<byte>(_src + start, _srcLen - start);
        var needle = new ReadOnlySpan<byte>(_pat, _patLen);
        if (needle.Length <= LongNeedle)
        {
            int at = text.IndexOf(needle);
            return at < 0 ? -1 : start + at;
        }
        int[] border = System.Buffers.ArrayPool<int>.Shared.Rent(needle.Length);
        try
        {
            // Knuth-Morris-Pratt: border[i] is the longest proper border of needle[..(i + 1)].
            border[0] = 0;
            for (int i = 1, k = 0; i < needle.Length; i++)
            {
                while (k > 0 && needle[i] != needle[k]) k = border[k - 1];
                if (needle[i] == needle[k]) k++;
                border[i] = k;
                Step();
            }
            for (int i = 0, k = 0; i < text.Length; i++)
            {
                while (k > 0 && text[i] != needle[k]) k = border[k - 1];
                if (text[i] == needle[k]) k++;
                if (k == needle.Length) return start + i - k + 1;
                Step();
            }
            return -1;
        }
        finally
        {
            System.Buffers.ArrayPool<int>.Shared.Return(border);
        }
    }

    // Up to this length the vectorized search's worst case stays a small multiple of the text's length.
    private const int LongNeedle = 64;

    public int CaptureStart(int i) => _capStart[i];

    public int CaptureLength(int i) => _capLen[i];

    /// <summary>Counts steps against the budget; a call that runs out throws.</summary>
    private void Step(int n = 1)
    {
        _untilCheck -= n;
        if (_untilCheck < 0) Refill();
    }

    private void Refill()
    {
        while (_untilCheck < 0)
        {
            if (_stepsLeft <= 0)
                throw new PatternException("pattern ran too long (more than " + _stepLimit + " steps)");
            if (_expired is not null && _expired())
                throw new PatternException(PatternException.TimeBudgetMessage);
            int chunk = (int)Math.Min(CheckInterval, _stepsLeft);
            _stepsLeft -= chunk;
            _untilCheck += chunk;
        }
    }

    private byte At(int p) => p < _patLen ? _pat[p] : (byte)0;

    private int Match(int s, int p)
    {
        if (_depth-- == 0) throw new PatternException("pattern too complex");
        while (true)
        {
            Step();
            if (p == _patLen) break;
            switch (_pat[p])
            {
                case (byte)'(':
                    s = At(p + 1) == ')' ? StartCapture(s, p + 2, CapPosition) : StartCapture(s, p + 1, CapUnfinished);
                    goto done;
                case (byte)')':
                    s = EndCapture(s, p + 1);
                    goto done;
                case (byte)'$' when p + 1 == _patLen:
                    if (s != _srcLen) s = -1;
                    goto done;
                case (byte)'%':
                    switch (At(p + 1))
                    {
                        case (byte)'b':
                            s = MatchBalance(s, p + 2);
                            if (s == -1) goto done;
                            p += 4;
                            continue;
                        case (byte)'f':
                            p += 2;
                            if (At(p) != '[') throw new PatternException("missing '[' after '%f' in pattern");
                            int fe = ClassEnd(p);
                            int prev = s == 0 ? 0 : _src[s - 1];
                            int cur = s < _srcLen ? _src[s] : 0;
                            if (MatchBracketClass(prev, p, fe - 1) || !MatchBracketClass(cur, p, fe - 1)) { s = -1; goto done; }
                            p = fe;
                            continue;
                        case >= (byte)'0' and <= (byte)'9':
                            s = MatchCapture(s, _pat[p + 1]);
                            if (s == -1) goto done;
                            p += 2;
                            continue;
                    }
                    break;
            }
            int ep = ClassEnd(p);
            byte q = At(ep);
            if (!SingleMatch(s, p, ep))
            {
                // A class that may match nothing lets the rest try here.
                if (q is (byte)'*' or (byte)'?' or (byte)'-') { p = ep + 1; continue; }
                s = -1;
                goto done;
            }
            switch (q)
            {
                case (byte)'?':
                    int r = Match(s + 1, ep + 1);
                    if (r != -1) { s = r; goto done; }
                    p = ep + 1;
                    continue;
                case (byte)'+':
                    s = MaxExpand(s + 1, p, ep);
                    goto done;
                case (byte)'*':
                    s = MaxExpand(s, p, ep);
                    goto done;
                case (byte)'-':
                    s = MinExpand(s, p, ep);
                    goto done;
                default:
                    s++;
                    p = ep;
                    continue;
            }
        }
    done:
        _depth++;
        return s;
    }

    /// <summary>The index just past the single-character class at <paramref name="p"/>.</summary>
    private int ClassEnd(int p)
    {
        byte c = _pat[p++];
        if (c == '%')
        {
            if (p == _patLen) throw new PatternException("malformed pattern (ends with '%')");
            return p + 1;
        }
        if (c == '[')
        {
            if (At(p) == '^') p++;
            // The first character is part of the set even when it is ']'.
            do
            {
                if (p == _patLen) throw new PatternException("malformed pattern (missing ']')");
                if (_pat[p++] == '%' && p < _patLen) p++;
            } while (At(p) != ']');
            return p + 1;
        }
        return p;
    }

    private bool SingleMatch(int s, int p, int ep)
    {
        if (s >= _srcLen) return false;
        int c = _src[s];
        return _pat[p] switch
        {
            (byte)'.' => true,
            (byte)'%' => CharClasses.Matches(c, _pat[p + 1]),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            byte b => b == c,
        };
    }

    /// <summary>Whether <paramref name="c"/> is in the set from '[' at <paramref name="p"/> to ']' at <paramref name="ec"/>.</summary>
    private bool MatchBracketClass(int c, int p, int ec)
    {
        bool inSet = true;
        if (_pat[p + 1] == '^')
        {
            inSet = false;
            p++;
        }
        while (++p < ec)
        {
            byte b = _pat[p];
            if (b == '%')
            {
                p++;
                if (CharClasses.Matches(c, _pat[p])) return inSet;
            }
            else if (_pat[p + 1] == '-' && p + 2 < ec)
            {
                p += 2;
                if (b <= c && c <= _pat[p]) return inSet;
            }
            else if (b == c) return inSet;
        }
        return !inSet;
    }

    private int MaxExpand(int s, int p, int ep)
    {
        int i = 0;
        while (SingleMatch(s + i, p, ep))
        {
            i++;
            Step();
        }
        // Longest first, then shorter ones.
        for (; i >= 0; i--)
        {
            int r = Match(s + i, ep + 1);
            if (r != -1) return r;
        }
        return -1;
    }

    private int MinExpand(int s, int p, int ep)
    {
        while (true)
        {
            int r = Match(s, ep + 1);
            if (r != -1) return r;
            if (!SingleMatch(s, p, ep)) return -1;
            s++;
        }
    }

    private int StartCapture(int s, int p, int what)
    {
        int level = Level;
        if (level >= MaxCaptures) throw new PatternException("too many captures");
        _capStart[level] = s;
        _capLen[level] = what;
        Level = level + 1;
        int r = Match(s, p);
        if (r == -1) Level--;
        return r;
    }

    private int EndCapture(int s, int p)
    {
        int l = CaptureToClose();
        _capLen[l] = s - _capStart[l];
        int r = Match(s, p);
        if (r == -1) _capLen[l] = CapUnfinished;
        return r;
    }

    private int CaptureToClose()
    {
        for (int level = Level - 1; level >= 0; level--)
            if (_capLen[level] == CapUnfinished) return level;
        throw new PatternException("invalid pattern capture");
    }

    private int MatchBalance(int s, int p)
    {
        if (p >= _patLen - 1) throw new PatternException("malformed pattern (missing arguments to '%b')");
        if (s >= _srcLen || _src[s] != _pat[p]) return -1;
        byte open = _pat[p], close = _pat[p + 1];
        int depth = 1;
        while (++s < _srcLen)
        {
            Step();
            byte c = _src[s];
            if (c == close)
            {
                if (--depth == 0) return s + 1;
            }
            else if (c == open) depth++;
        }
        return -1;
    }

    private int MatchCapture(int s, int digit)
    {
        int l = digit - '1';
        if (l < 0 || l >= Level || _capLen[l] == CapUnfinished)
            throw new PatternException("invalid capture index %" + (l + 1));
        int len = _capLen[l];
        // A position capture has no text, so it never matches again.
        if (len < 0 || _srcLen - s < len) return -1;
        Step(1 + len / 64);
        return new ReadOnlySpan<byte>(_src + _capStart[l], len).SequenceEqual(new ReadOnlySpan<byte>(_src + s, len)) ? s + len : -1;
    }
}
