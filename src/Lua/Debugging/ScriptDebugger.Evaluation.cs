using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;

namespace LuaBinding.Debugging;

/// <summary>
/// Expressions evaluated for the client, for conditions and for log messages: compiled as a chunk whose
/// environment shows the frame's locals and upvalues (a copy) over the function's globals; an assignment
/// to a name goes to the globals. Evaluated in a protected call, with the hook's events off.
/// </summary>
public sealed unsafe partial class ScriptDebugger
{
    /// <summary>Longest expression compiled.</summary>
    public const int MaxExpression = 10_000;

    private JsonObject Evaluate(JsonObject args)
    {
        string expression = Text(args["expression"]) ?? throw new ArgumentException("the request has no expression");
        if (_state is not { IsDisposed: false } state) throw new InvalidOperationException("no script runtime runs");
        if (!_paused)
        {
            // Between frames: on the main thread, in the globals, under the time budget.
            IntPtr main = state.Handle;
            int mainTop = LuaNative.lua_gettop(main);
            _work = main;
            try
            {
                LuaNative.lua_checkstack(main, 20);
                LuaNative.lua_newtable(main);
                _heldRef = LuaNative.luaL_ref(main, LuaNative.RegistryIndex);
                EnsureHelpers(main);
                if (!Compile(main, expression, out string? compileError)) throw new InvalidOperationException(compileError);
                state.PushTracebackHandler(main);
                LuaNative.lua_insert(main, -2);
                int status = ProtectedEntry.Call(state, main, 0, 1, LuaNative.lua_gettop(main) - 1);
                if (status != LuaNative.Ok) throw new InvalidOperationException(LuaNative.ToStringUtf8(main, -1) ?? "error");
                (string text, string type, _) = Describe(main, -1);
                return new JsonObject { ["result"] = text, ["type"] = type, ["variablesReference"] = 0 };
            }
            finally
            {
                if (!state.IsDisposed)
                {
                    LuaNative.lua_settop(main, mainTop);
                    LuaNative.luaL_unref(main, LuaNative.RegistryIndex, _heldRef);
                }
                _heldRef = LuaNative.NoRef;
                _containers.Clear();
                _work = IntPtr.Zero;
            }
        }
        int frame = (int?)args["frameId"] ?? 0;
        FrameRef at = frame == 0 && _frames.Count == 0 ? new FrameRef(_pausedThread, 0) : Frame(frame == 0 ? 1 : frame);
        IntPtr L = _work;
        int top = LuaNative.lua_gettop(L);
        try
        {
            if (!Run(L, at, expression, out string? error)) throw new InvalidOperationException(error);
            (string text, string type, int reference) = Describe(L, -1);
            return new JsonObject { ["result"] = text, ["type"] = type, ["variablesReference"] = reference };
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    // Compiles the expression ("return <expression>", else as statements) and runs it in the frame: true and the value pushed, or false and the error.
    private bool Run(IntPtr L, FrameRef frame, string expression, out string? error)
    {
        LuaNative.lua_checkstack(L, 20);
        if (!Compile(L, expression, out error)) return false;
        PushFrameEnvironment(frame);
        if (LuaNative.lua_setupvalue(L, -2, 1) is null) LuaNative.lua_pop(L, 1);
        // On a thread of its own: the hook's count reaches it there (a hook's own thread has events off),
        // so an expression that loops is cut off after MaxEvaluation.
        IntPtr thread = LuaNative.lua_newthread(L);
        int anchor = LuaNative.lua_gettop(L);
        LuaNative.lua_insert(L, -2);
        anchor--;
        LuaNative.lua_xmove(L, thread, 1);
        _state?.Hooks?.SetEvaluationEvents(thread);
        _evaluation = thread;
        _evaluationDeadline = Stopwatch.GetTimestamp() + (long)(MaxEvaluation.TotalSeconds * Stopwatch.Frequency);
        int results;
        int status;
        try
        {
            status = LuaNative.lua_resume(thread, L, 0, &results);
        }
        finally
        {
            _evaluation = IntPtr.Zero;
        }
        if (status == LuaNative.Ok)
        {
            if (results == 0) LuaNative.lua_pushnil(L);
            else
            {
                LuaNative.lua_xmove(thread, L, results);
                LuaNative.lua_settop(L, anchor + 1);
            }
            LuaNative.lua_remove(L, anchor);
            return true;
        }
        error = status == LuaNative.Yield ? "the expression cannot yield" : LuaNative.ToStringUtf8(thread, -1) ?? "error";
        LuaNative.lua_settop(L, anchor - 1);
        return false;
    }

    /// <summary>How long an evaluation may run before it is cut off with an error.</summary>
    public static readonly TimeSpan MaxEvaluation = TimeSpan.FromSeconds(2);

    private IntPtr _evaluation;
    private long _evaluationDeadline;

    /// <summary>Whether <paramref name="L"/> is the thread of the evaluation running now (its count hook is its own).</summary>
    internal bool IsEvaluation(IntPtr L) => L != IntPtr.Zero && L == _evaluation;

    /// <summary>Whether the evaluation running on <paramref name="L"/> has run out of time (the raiser then stops it).</summary>
    internal bool EvaluationExpired(IntPtr L) =>
        L != IntPtr.Zero && L == _evaluation && Stopwatch.GetTimestamp() > _evaluationDeadline;

    /// <summary>The message an evaluation that ran out of time ends with.</summary>
    internal const string EvaluationTooLong = "the evaluation ran too long";

    private static bool Compile(IntPtr L, string expression, out string? error)
    {
        error = null;
        if (expression.Length > MaxExpression)
        {
            error = "the expression is longer than " + MaxExpression + " characters";
            return false;
        }
        if (LuaNative.LoadBuffer(L, Encoding.UTF8.GetBytes("return " + expression), "=(evaluate)") == LuaNative.Ok) return true;
        LuaNative.lua_pop(L, 1);
        if (LuaNative.LoadBuffer(L, Encoding.UTF8.GetBytes(expression), "=(evaluate)") == LuaNative.Ok) return true;
        error = LuaNative.ToStringUtf8(L, -1) ?? "syntax error";
        LuaNative.lua_pop(L, 1);
        return false;
    }

    // A table with the frame's upvalues, then its locals (later ones hide earlier ones), over its globals.
    private void PushFrameEnvironment(FrameRef frame)
    {
        IntPtr L = _work;
        LuaNative.lua_createtable(L, 0, 16);
        int env = LuaNative.lua_gettop(L);
        if (PushFunction(frame))
        {
            for (int n = 1; n < 256; n++)
            {
                byte* name = LuaNative.lua_getupvalue(L, -1, n);
                if (name is null) break;
                if (name[0] == 0 || new ReadOnlySpan<byte>(name, 5).SequenceEqual("_ENV\0"u8)) { LuaNative.lua_pop(L, 1); continue; }
                PushName(L, name);
                LuaNative.lua_insert(L, -2);
                LuaNative.lua_rawset(L, env);
            }
            LuaNative.lua_pop(L, 1);
        }
        LuaDebug ar;
        if (LuaNative.lua_getstack(frame.Thread, frame.Level, &ar) != 0)
        {
            for (int n = 1; n < 1000; n++)
            {
                byte* name = LuaNative.lua_getlocal(frame.Thread, &ar, n);
                if (name is null) break;
                if (frame.Thread != L) LuaNative.lua_xmove(frame.Thread, L, 1);
                if (name[0] == (byte)'(') { LuaNative.lua_pop(L, 1); continue; }
                PushName(L, name);
                LuaNative.lua_insert(L, -2);
                LuaNative.lua_rawset(L, env);
            }
        }
        LuaNative.lua_createtable(L, 0, 2);
        PushEnvironment(frame);
        LuaNative.PushString(L, "__index");
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawset(L, -4);
        LuaNative.PushString(L, "__newindex");
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_setmetatable(L, env);
    }

    private static void PushName(IntPtr L, byte* name)
    {
        int length = 0;
        while (name[length] != 0) length++;
        LuaNative.PushBytes(L, new ReadOnlySpan<byte>(name, length));
    }

    // A condition that fails to run stops, with its error in the console: a typo should not hide the breakpoint.
    private bool ConditionHolds(IntPtr L, string condition, ScriptBreakpoint bp)
    {
        BeginTemporary(L);
        try
        {
            int top = LuaNative.lua_gettop(L);
            if (!Run(L, new FrameRef(L, 0), condition, out string? error))
            {
                _server.SendEvent("output", Output("stderr", "Failed to evaluate the condition of the breakpoint at " + bp.Chunk + ":" + bp.Line + ": " + error + "\n"));
                return true;
            }
            bool holds = LuaNative.lua_toboolean(L, -1) != 0;
            LuaNative.lua_settop(L, top);
            return holds;
        }
        finally
        {
            EndReadingStop();
        }
    }

    // A log message with {expression} parts evaluated in the frame.
    private string Interpolate(IntPtr L, string message)
    {
        BeginTemporary(L);
        try
        {
            var text = new StringBuilder();
            int i = 0;
            while (i < message.Length)
            {
                int open = message.IndexOf('{', i);
                int close = open < 0 ? -1 : message.IndexOf('}', open + 1);
                if (open < 0 || close < 0)
                {
                    text.Append(message, i, message.Length - i);
                    break;
                }
                text.Append(message, i, open - i);
                int top = LuaNative.lua_gettop(L);
                if (Run(L, new FrameRef(L, 0), message[(open + 1)..close], out string? error))
                    text.Append(Describe(L, -1).Text.Trim('"'));
                else text.Append("{error: ").Append(error).Append('}');
                LuaNative.lua_settop(L, top);
                i = close + 1;
            }
            return text.ToString();
        }
        finally
        {
            EndReadingStop();
        }
    }

    private void BeginTemporary(IntPtr L)
    {
        _work = L;
        LuaNative.lua_checkstack(L, 20);
        LuaNative.lua_newtable(L);
        _heldRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        EnsureHelpers(L);
    }
}
