using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// <c>string.gmatch(s, pattern [, init])</c>: the iterator is a host closure over the subject, the
/// pattern, the next start and the end of the last match, so a loop crosses into the host once per match.
/// </summary>
internal static unsafe partial class PatternFunctions
{
    private const int IteratorSubject = LuaState.HostUpvalues + 1;
    private const int IteratorPattern = LuaState.HostUpvalues + 2;
    private const int IteratorNext = LuaState.HostUpvalues + 3;
    private const int IteratorLast = LuaState.HostUpvalues + 4;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Gmatch(IntPtr L)
    {
        try
        {
            string? error = PatternArgs.String(L, 0, "gmatch", 1, out _, out int ls)
                ?? PatternArgs.String(L, 0, "gmatch", 2, out _, out _);
            if (error is not null) return HostCall.Raise(L, 1, error);
            error = PatternArgs.OptInteger(L, 0, "gmatch", 3, 1, out long initArg);
            if (error is not null) return HostCall.Raise(L, 1, error);
            long init = PatternArgs.StartPosition(initArg, ls) - 1;
            // Past the end: the loop gets nothing.
            if (init > ls) init = ls + 1;
            LuaState.FromUpvalue(L).PushHostUpvalues(L);
            LuaNative.lua_pushvalue(L, 1);
            LuaNative.lua_pushvalue(L, 2);
            LuaNative.lua_pushinteger(L, init);
            LuaNative.lua_pushinteger(L, -1);
            LuaNative.lua_pushcclosure(L, &GmatchNext, LuaState.HostUpvalues + 4);
            return 1;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GmatchNext(IntPtr L)
    {
        try
        {
            ReadOnlySpan<byte> subject = LuaNative.StringBytes(L, LuaNative.UpvalueIndex(IteratorSubject));
            ReadOnlySpan<byte> pattern = LuaNative.StringBytes(L, LuaNative.UpvalueIndex(IteratorPattern));
            long next = LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(IteratorNext), null);
            long last = LuaNative.lua_tointegerx(L, LuaNative.UpvalueIndex(IteratorLast), null);
            fixed (byte* s = subject)
            fixed (byte* p = pattern)
            {
                int ls = subject.Length;
                PatternMatcher m = Begin(L, s, ls, p, pattern.Length);
                for (int src = (int)next; src <= ls; src++)
                {
                    int e = m.MatchAt(src);
                    if (e == -1 || e == last) continue;
                    LuaNative.lua_pushinteger(L, e);
                    LuaNative.lua_copy(L, -1, LuaNative.UpvalueIndex(IteratorNext));
                    LuaNative.lua_copy(L, -1, LuaNative.UpvalueIndex(IteratorLast));
                    LuaNative.lua_pop(L, 1);
                    return PushCaptures(L, m, s, src, e, whole: true);
                }
            }
            return 0;
        }
        catch (Exception e)
        {
            return HostCall.Raise(L, 1, e.Message);
        }
    }
}
