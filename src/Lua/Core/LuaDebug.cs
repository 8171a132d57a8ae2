using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// Lua 5.4's activation record (<c>lua_Debug</c>) as a hook receives it. Only hooks read it; the
/// private <see cref="CallInfo"/> tells one call level of a thread from another (a return or an error
/// unwinding leaves the level, a tail call reuses it).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte Upvalues;
    public byte Parameters;
    public byte IsVararg;
    public byte IsTailCall;
    public ushort FirstTransferred;
    public ushort Transferred;
    public fixed byte ShortSource[60];
    public IntPtr CallInfo;
}
