using System.Buffers;
using System.Buffers.Text;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// The host half of <c>string.gsub</c>. The script's <c>gsub</c> is a Lua function (see
/// <see cref="PatternLibrary"/>) that calls <see cref="Gsub"/>: with a string replacement or a table
/// without a metatable that does the whole job here; with a function or another table it hands back
/// the checked arguments, and the Lua side loops over <see cref="GsubStep"/>, so the replacement's
/// calls, metamethods, errors and yields stay in Lua.
/// Both are called by that Lua function, so errors point one level further up, at the script.
/// </summary>
internal static unsafe partial class PatternFunctions
{
    private const int ScriptLevel = 2;
    private const int WrapperFrame = 1;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Gsub(IntPtr L)
    {
        try
        {
            return GsubBody(L);
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, e.Message == OutOfMemory ? 0 : ScriptLevel, e.Message);
        }
    }

    private const string OutOfMemory = "not enough memory";

    private static int GsubBody(IntPtr L)
    {
        string? error = PatternArgs.String(L, WrapperFrame, "gsub", 1, out byte* s, out int ls);
        if (error is not null) return HostCall.Raise(L, ScriptLevel, error);
        error = PatternArgs.String(L, WrapperFrame, "gsub", 2, out byte* p, out int lp);
        if (error is not null) return HostCall.Raise(L, ScriptLevel, error);
        int tr = LuaNative.lua_type(L, 3);
        error = PatternArgs.OptInteger(L, WrapperFrame, "gsub", 4, (long)ls + 1, out long max);
        if (error is not null) return HostCall.Raise(L, ScriptLevel, error);
        if (tr is not (LuaNative.TNumber or LuaNative.TString or LuaNative.TFunction or LuaNative.TTable))
            return HostCall.Raise(L, ScriptLevel, PatternArgs.TypeError(L, WrapperFrame, "gsub", 3, "string/function/table"));
        // A plain table is read raw here, as indexing it would read it; a function, or a table whose
        // metatable may run Lua, goes back to the Lua side.
        bool table = tr == LuaNative.TTable && LuaNative.lua_getmetatable(L, 3) == 0;
        if (tr == LuaNative.TFunction || (tr == LuaNative.TTable && !table))
        {
            if (tr == LuaNative.TTable) LuaNative.lua_pop(L, 1);
            LuaNative.lua_pushvalue(L, 1);
            LuaNative.lua_pushvalue(L, 2);
            LuaNative.lua_pushinteger(L, max);
            return 3;
        }

        ReadOnlySpan<byte> replacement = default;
        if (!table)
        {
            nuint rl;
            byte* r = LuaNative.lua_tolstring(L, 3, &rl);
            replacement = new ReadOnlySpan<byte>(r, checked((int)rl));
        }
        bool anchor = lp > 0 && p[0] == '^';
        PatternMatcher m = Begin(L, s, ls, anchor ? p + 1 : p, anchor ? lp - 1 : lp);
        LuaState state = LuaState.FromUpvalue(L);
        var result = new ResultBuffer(Math.Max(0, state.MemoryLimit - state.MemoryInUse));
        try
        {
            int src = 0, copied = 0, last = -1;
            long n = 0;
            while (n < max)
            {
                int e = m.MatchAt(src);
                if (e != -1 && e != last)
                {
                    n++;
                    result.Append(new ReadOnlySpan<byte>(s + copied, src - copied));
                    if (table) AppendTableValue(L, ref result, m, s, src, e);
                    else AppendReplacement(ref result, m, s, src, e, replacement);
                    src = copied = last = e;
                }
                else if (src < ls) src++;
                else break;
                if (anchor) break;
            }
            if (n == 0)
            {
                LuaNative.lua_pushvalue(L, 1);
            }
            else
            {
                result.Append(new ReadOnlySpan<byte>(s + copied, ls - copied));
                LuaNative.PushBytes(L, result.Written);
            }
            LuaNative.lua_pushinteger(L, n);
            return 2;
        }
        finally
        {
            result.Dispose();
        }
    }

    // '%%' is '%', '%0' the whole match, '%1'..'%9' a capture; any other '%' is an error.
    private static void AppendReplacement(ref ResultBuffer result, PatternMatcher m, byte* s, int start, int end, ReadOnlySpan<byte> replacement)
    {
        while (true)
        {
            int at = replacement.IndexOf((byte)'%');
            if (at < 0)
            {
                result.Append(replacement);
                return;
            }
            result.Append(replacement[..at]);
            byte c = at + 1 < replacement.Length ? replacement[at + 1] : (byte)0;
            if (c == '%') result.Append("%"u8);
            else if (c == '0') result.Append(new ReadOnlySpan<byte>(s + start, end - start));
            else if (c is >= (byte)'1' and <= (byte)'9') AppendCapture(ref result, m, s, c - '1', start, end);
            else throw new PatternException("invalid use of '%' in replacement string");
            replacement = replacement[(at + 2)..];
        }
    }

    // The value of the table at index 3 for the first capture (or the whole match); false or nil keep the match.
    private static void AppendTableValue(IntPtr L, ref ResultBuffer result, PatternMatcher m, byte* s, int start, int end)
    {
        if (m.Level > 0 && m.CaptureLength(0) == PatternMatcher.CapUnfinished) throw new PatternException("unfinished capture");
        PushCapture(L, m, s, 0, start, end);
        int type = LuaNative.lua_rawget(L, 3);
        try
        {
            if (type == LuaNative.TNil || (type == LuaNative.TBoolean && LuaNative.lua_toboolean(L, -1) == 0))
                result.Append(new ReadOnlySpan<byte>(s + start, end - start));
            else if (type is LuaNative.TString or LuaNative.TNumber)
            {
                nuint len;
                byte* v = LuaNative.lua_tolstring(L, -1, &len);
                result.Append(new ReadOnlySpan<byte>(v, checked((int)len)));
            }
            else throw new PatternException("invalid replacement value (a " + LuaTypeName.Of(L, -1) + ")");
        }
        finally
        {
            LuaNative.lua_pop(L, 1);
        }
    }

    private static void AppendCapture(ref ResultBuffer result, PatternMatcher m, byte* s, int i, int start, int end)
    {
        if (i >= m.Level)
        {
            if (i != 0) throw new PatternException("invalid capture index %" + (i + 1));
            result.Append(new ReadOnlySpan<byte>(s + start, end - start));
            return;
        }
        int len = m.CaptureLength(i);
        if (len == PatternMatcher.CapUnfinished) throw new PatternException("unfinished capture");
        if (len == PatternMatcher.CapPosition)
        {
            Span<byte> digits = stackalloc byte[24];
            Utf8Formatter.TryFormat(m.CaptureStart(i) + 1, digits, out int written);
            result.Append(digits[..written]);
        }
        else result.Append(new ReadOnlySpan<byte>(s + m.CaptureStart(i), len));
    }

    /// <summary>
    /// <c>step(s, pattern, init, last, first)</c>: the first match starting at or after <c>init</c> (only
    /// at <c>init</c> for an anchored pattern) that is not an empty match ending at <c>last</c>. Returns its
    /// start, the position after it and its captures (the whole match when there are none; only the first
    /// with <c>first</c>, the key of a table), or nothing.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GsubStep(IntPtr L)
    {
        try
        {
            ReadOnlySpan<byte> subject = LuaNative.StringBytes(L, 1);
            ReadOnlySpan<byte> pattern = LuaNative.StringBytes(L, 2);
            long init = LuaNative.lua_tointegerx(L, 3, null) - 1;
            long last = LuaNative.lua_tointegerx(L, 4, null) - 1;
            bool first = LuaNative.lua_toboolean(L, 5) != 0;
            if (init < 0 || init > subject.Length)
                return HostCall.Raise(L, ScriptLevel, "Failed to call 'gsub': step position " + (init + 1) + " is outside the subject.");
            fixed (byte* s = subject)
            fixed (byte* p = pattern)
            {
                int ls = subject.Length, lp = pattern.Length;
                bool anchor = lp > 0 && p[0] == '^';
                PatternMatcher m = Begin(L, s, ls, anchor ? p + 1 : p, anchor ? lp - 1 : lp);
                for (int src = (int)init; src <= ls; src++)
                {
                    int e = m.MatchAt(src);
                    if (e != -1 && e != last)
                    {
                        LuaNative.lua_pushinteger(L, src + 1);
                        LuaNative.lua_pushinteger(L, e + 1);
                        return 2 + PushCaptures(L, m, s, src, e, whole: true, first ? 1 : int.MaxValue);
                    }
                    if (anchor) break;
                }
            }
            return 0;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, ScriptLevel, e.Message);
        }
    }

    /// <summary>gsub's result, on pooled arrays, refused past what the runtime's memory limit leaves.</summary>
    private struct ResultBuffer(long ceiling) : IDisposable
    {
        private byte[]? _bytes;
        private int _length;

        public readonly ReadOnlySpan<byte> Written => _bytes.AsSpan(0, _length);

        public void Append(ReadOnlySpan<byte> bytes)
        {
            if (bytes.IsEmpty) return;
            long needed = (long)_length + bytes.Length;
            if (needed > ceiling || needed > Array.MaxLength) throw new PatternException(OutOfMemory);
            if (_bytes is null || needed > _bytes.Length)
            {
                byte[] grown = ArrayPool<byte>.Shared.Rent((int)Math.Min(Array.MaxLength, Math.Max(needed, (_bytes?.Length ?? 128) * 2L)));
                _bytes?.AsSpan(0, _length).CopyTo(grown);
                if (_bytes is not null) ArrayPool<byte>.Shared.Return(_bytes);
                _bytes = grown;
            }
            bytes.CopyTo(_bytes.AsSpan(_length));
            _length += bytes.Length;
        }

        public void Dispose()
        {
            if (_bytes is not null) ArrayPool<byte>.Shared.Return(_bytes);
            _bytes = null;
        }
    }
}
