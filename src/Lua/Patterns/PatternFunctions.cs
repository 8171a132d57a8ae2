using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// <c>string.find</c> and <c>string.match</c> on <see cref="PatternMatcher"/>, with Lua 5.4's
/// arguments, results and messages, and the helpers the other pattern functions share.
/// </summary>
internal static unsafe partial class PatternFunctions
{
    // Without any of these, find looks for the pattern as plain text, as Lua does.
    private static readonly SearchValues<byte> s_specials = SearchValues.Create("^$*+?.([%-"u8);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Find(IntPtr L)
    {
        try
        {
            return FindOrMatch(L, find: true);
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Match(IntPtr L)
    {
        try
        {
            return FindOrMatch(L, find: false);
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, e.Message);
        }
    }

    private static int FindOrMatch(IntPtr L, bool find)
    {
        string name = find ? "find" : "match";
        string? error = PatternArgs.String(L, 0, name, 1, out byte* s, out int ls);
        if (error is not null) return HostCall.Raise(L, 1, error);
        error = PatternArgs.String(L, 0, name, 2, out byte* p, out int lp);
        if (error is not null) return HostCall.Raise(L, 1, error);
        error = PatternArgs.OptInteger(L, 0, name, 3, 1, out long initArg);
        if (error is not null) return HostCall.Raise(L, 1, error);
        long init = PatternArgs.StartPosition(initArg, ls) - 1;
        if (init > ls)
        {
            LuaNative.lua_pushnil(L);
            return 1;
        }
        int start = (int)init;
        if (find && (LuaNative.lua_toboolean(L, 4) != 0 || new ReadOnlySpan<byte>(p, lp).IndexOfAny(s_specials) < 0))
        {
            int at = Begin(L, s, ls, p, lp).FindPlain(start);
            if (at < 0)
            {
                LuaNative.lua_pushnil(L);
                return 1;
            }
            LuaNative.lua_pushinteger(L, at + 1);
            LuaNative.lua_pushinteger(L, at + lp);
            return 2;
        }
        bool anchor = lp > 0 && p[0] == '^';
        PatternMatcher m = Begin(L, s, ls, anchor ? p + 1 : p, anchor ? lp - 1 : lp);
        do
        {
            int e = m.MatchAt(start);
            if (e == -1) continue;
            if (!find) return PushCaptures(L, m, s, start, e, whole: true);
            LuaNative.lua_pushinteger(L, start + 1);
            LuaNative.lua_pushinteger(L, e);
            return 2 + PushCaptures(L, m, s, start, e, whole: false);
        } while (start++ < ls && !anchor);
        LuaNative.lua_pushnil(L);
        return 1;
    }

    /// <summary>The thread's matcher, set up for one call under the calling runtime's budget.</summary>
    private static PatternMatcher Begin(IntPtr L, byte* s, int ls, byte* p, int lp)
    {
        LuaState state = LuaState.FromUpvalue(L);
        PatternMatcher m = state.Matcher;
        m.Begin(s, ls, p, lp, state.PatternStepLimit, state.PatternBudgetCheck);
        return m;
    }

    /// <summary>
    /// Pushes the captures of the last match (the whole match when there are none and
    /// <paramref name="whole"/>), at most <paramref name="most"/>, and returns their count; an unfinished
    /// capture among them raises before anything is pushed.
    /// </summary>
    private static int PushCaptures(IntPtr L, PatternMatcher m, byte* s, int start, int end, bool whole, int most = int.MaxValue)
    {
        int n = Math.Min(most, m.Level == 0 && whole ? 1 : m.Level);
        string? error = CheckCaptures(L, m, n);
        if (error is not null) throw new PatternException(error);
        for (int i = 0; i < n; i++) PushCapture(L, m, s, i, start, end);
        return n;
    }

    private const int FreeSlots = 20, ResultRoom = 8;

    private static string? CheckCaptures(IntPtr L, PatternMatcher m, int count)
    {
        for (int i = 0; i < Math.Min(count, m.Level); i++)
            if (m.CaptureLength(i) == PatternMatcher.CapUnfinished) return "unfinished capture";
        // Room for the results and for what Raise pushes; a host function starts with 20 free slots.
        if (count + ResultRoom <= FreeSlots) return null;
        return LuaNative.lua_checkstack(L, count + ResultRoom) == 0 ? "stack overflow (too many captures)" : null;
    }

    private static void PushCapture(IntPtr L, PatternMatcher m, byte* s, int i, int start, int end)
    {
        if (i >= m.Level)
        {
            LuaNative.lua_pushlstring(L, s + start, (nuint)(end - start));
            return;
        }
        int len = m.CaptureLength(i);
        if (len == PatternMatcher.CapPosition) LuaNative.lua_pushinteger(L, m.CaptureStart(i) + 1);
        else LuaNative.lua_pushlstring(L, s + m.CaptureStart(i), (nuint)len);
    }
}
