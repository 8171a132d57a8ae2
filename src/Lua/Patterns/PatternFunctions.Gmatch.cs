using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// <c>string.gmatch(s, pattern [, init])</c>: the iterator is a host closure over the subject, the
/// pattern and a small userdata with the next start and the end of the last match, so a loop crosses
/// into the host once per match.
/// </summary>
internal static unsafe partial class PatternFunctions
{
    private const int IteratorSubject = LuaState.HostUpvalues + 1;
    private const int IteratorPattern = LuaState.HostUpvalues + 2;
    private const int IteratorPositions = LuaState.HostUpvalues + 3;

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
            var positions = (int*)LuaNative.lua_newuserdatauv(L, 2 * sizeof(int), 0);
            positions[0] = (int)init;
            positions[1] = -1;
            LuaNative.lua_pushcclosure(L, &GmatchNext, LuaState.HostUpvalues + 3);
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
            // [0]: where the next search starts; [1]: the end of the last match. Checked, as the
            // debug library can swap upvalues.
            int at = LuaNative.UpvalueIndex(IteratorPositions);
            if (LuaNative.lua_type(L, at) != LuaNative.TUserData || LuaNative.lua_rawlen(L, at) != 2 * sizeof(int))
                return HostCall.Raise(L, 1, "Failed to call the gmatch iterator: its state was replaced.");
            var positions = (int*)LuaNative.lua_touserdata(L, at);
            int last = positions[1];
            fixed (byte* s = subject)
            fixed (byte* p = pattern)
            {
                int ls = subject.Length;
                PatternMatcher m = Begin(L, s, ls, p, pattern.Length);
                for (int src = positions[0]; src <= ls; src++)
                {
                    int e = m.MatchAt(src);
                    if (e == -1 || e == last) continue;
                    positions[0] = positions[1] = e;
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
