/*
 * Answers the client's questions about threads, frames, scopes and variables by reading the Lua
 * stacks while a script is held. BeginReadingStop picks the work thread and makes a registry table
 * for held values; StackTrace then records frames, Scopes turns a frame into containers, and
 * Variables expands a container, adding new ones for nested tables and host objects. Frame ids and
 * variable references are list positions plus one, so they lose their meaning when the lists are
 * cleared at the start or end of a stop. Values are read on the work thread's stack, and each
 * reader has to leave that stack as high as it found it.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;

namespace LuaBinding.Debugging;

/// <summary>What the client reads while the game is held: threads, frames, scopes, values, evaluations.</summary>
public sealed unsafe partial class ScriptDebugger
{
    /// <summary>Children listed for one expansion at most; a bigger table is paged by the client.</summary>
    public const int MaxChildren = 500;

    /// <summary>Characters of a string value shown at most.</summary>
    public const int MaxValueText = 2000;

    /// <summary>
    /// Index fetches "index" from the table this chunk returns. Being Lua code, o[k] runs
    /// metamethods such as __index, and an error raised there comes back as the status of the
    /// protected call.
    /// </summary>
    private const string HelperSource = """
        return {
          index = function(o, k) return o[k] end,
          tostring = function(v) return tostring(v) end,
        }
        """;

    /// <summary>
    /// The first three kinds are read afresh from a frame; Value marks a table or host object kept
    /// by Hold.
    /// </summary>
    private enum ScopeKind { Locals, Upvalues, Globals, Value }

    /// <summary>
    /// Level counts as lua_getstack does, with 0 the running function, so the pair stays right
    /// while the thread's stack stands still.
    /// </summary>
    private readonly record struct FrameRef(IntPtr Thread, int Level);

    /// <summary>
    /// Frame is a frame id for the three scope kinds, and Slot is an index in the held table for
    /// Value. The field a kind does not use is 0.
    /// </summary>
    private readonly record struct Container(ScopeKind Kind, int Frame, int Slot);

    /// <summary>
    /// Ids are kept from one stop to the next, so a coroutine keeps its number until the map is
    /// cleared.
    /// </summary>
    private readonly Dictionary<IntPtr, int> _threadIds = new();
    /// <summary>
    /// Each StackTrace request appends here, so ids handed out earlier in the same stop stay valid.
    /// </summary>
    private readonly List<FrameRef> _frames = new();
    /// <summary>
    /// A reference is the position plus one, which leaves 0 to mean "nothing to expand".
    /// </summary>
    private readonly List<Container> _containers = new();
    private IntPtr _work;
    /// <summary>
    /// Registry reference of the table that keeps shown values alive and findable by slot. While it
    /// is NoRef, Hold refuses to keep anything.
    /// </summary>
    private int _heldRef = LuaNative.NoRef;
    private int _heldCount;
    private int _helpersRef = LuaNative.NoRef;
    /// <summary>
    /// The C function behind coroutine.resume, which FollowResume compares with the called
    /// function. While it is zero, coroutines are not followed from there.
    /// </summary>
    private IntPtr _resumeFunction;

    private int ThreadId(IntPtr L)
    {
        if (_state is not null && L == _state.Handle) return MainThreadId;
        if (_threadIds.TryGetValue(L, out int id)) return id;
        // Bounds the map for scripts that make many coroutines; numbering then starts over.
        if (_threadIds.Count > 10_000) _threadIds.Clear();
        // Entries are not removed singly, so the count gives a free number: with two coroutines
        // known, the next gets MainThreadId + 3.
        id = MainThreadId + 1 + _threadIds.Count;
        _threadIds[L] = id;
        return id;
    }

    /// <summary>
    /// Turns a client's id back into a thread. Besides the main thread, just the coroutine that is
    /// held can be read; another id throws, even if ThreadId once gave it out.
    /// </summary>
    private IntPtr ThreadOf(int id)
    {
        if (_state is null) throw new InvalidOperationException("no script runtime runs");
        if (id == MainThreadId) return _state.Handle;
        if (_paused && ThreadId(_pausedThread) == id) return _pausedThread;
        throw new InvalidOperationException("no thread " + id.ToString(CultureInfo.InvariantCulture) + " is held");
    }

    private JsonArray Threads()
    {
        var threads = new JsonArray(new JsonObject { ["id"] = MainThreadId, ["name"] = "main" });
        if (_paused && _state is not null && _pausedThread != _state.Handle)
            threads.Add(new JsonObject { ["id"] = ThreadId(_pausedThread), ["name"] = "coroutine " + ThreadId(_pausedThread).ToString(CultureInfo.InvariantCulture) });
        return threads;
    }

    /// <summary>
    /// Must run before frames or values of a stop are read. Old frames and containers go first,
    /// because their levels and slots belong to a stack that has since moved on.
    /// </summary>
    private void BeginReadingStop(IntPtr L)
    {
        _work = L;
        _frames.Clear();
        _containers.Clear();
        // Pushing through the C API does not grow the stack, so room is reserved beforehand.
        LuaNative.lua_checkstack(L, 20);
        LuaNative.lua_newtable(L);
        // luaL_ref pops the new table. The registry is shared by all threads of the state, so the
        // reference works from the main thread and from coroutines alike.
        _heldRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        _heldCount = 0;
        EnsureHelpers(L);
    }

    private void EndReadingStop()
    {
        // Dropping the reference lets the collector free the values shown during the stop. A
        // disposed state must not be touched, and _work is still needed here, so it is reset last.
        if (_state is { IsDisposed: false } && _heldRef != LuaNative.NoRef) LuaNative.luaL_unref(_work, LuaNative.RegistryIndex, _heldRef);
        _heldRef = LuaNative.NoRef;
        _frames.Clear();
        _containers.Clear();
        _work = IntPtr.Zero;
    }

    private void EnsureHelpers(IntPtr L)
    {
        // The helpers outlive a stop and are loaded again after ForgetHelpers, or after a load
        // that failed.
        if (_helpersRef != LuaNative.NoRef) return;
        // The call runs when loading succeeded. Either failure leaves an error value, which is
        // popped; _helpersRef stays NoRef, and host objects then expand to nothing.
        if (LuaNative.LoadBuffer(L, Encoding.UTF8.GetBytes(HelperSource), "=[debugger]") != LuaNative.Ok
            || ProtectedEntry.Call(L, 0, 1, 0) != LuaNative.Ok)
        {
            LuaNative.lua_pop(L, 1);
            return;
        }
        _helpersRef = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        _state!.PushLoadedTable();
        LuaNative.PushString(L, "coroutine");
        LuaNative.lua_rawget(L, -2);
        if (LuaNative.lua_type(L, -1) == LuaNative.TTable)
        {
            LuaNative.PushString(L, "resume");
            LuaNative.lua_rawget(L, -2);
            // Gives zero when resume is not a C function, for instance when a script has put a Lua
            // function in its place.
            _resumeFunction = LuaNative.lua_tocfunction(L, -1);
            LuaNative.lua_pop(L, 1);
        }
        LuaNative.lua_pop(L, 2);
    }

    private void ForgetHelpers()
    {
        if (_helpersRef != LuaNative.NoRef && _state is { IsDisposed: false } state)
            LuaNative.luaL_unref(state.Handle, LuaNative.RegistryIndex, _helpersRef);
        _helpersRef = LuaNative.NoRef;
        _resumeFunction = IntPtr.Zero;
        // The cache is keyed by the addresses of chunk names inside the state, so it is dropped
        // along with the other things taken from that state.
        _functions.Clear();
    }

    // ---- Frames ---------------------------------------------------------------------------------

    private JsonObject StackTrace(JsonObject args)
    {
        RequirePaused();
        IntPtr thread = ThreadOf((int?)args["threadId"] ?? MainThreadId);
        int start = Math.Max(0, (int?)args["startFrame"] ?? 0);
        int levels = (int?)args["levels"] ?? 0;
        // A missing, zero or negative count means "all", which is capped at 1000 like a larger
        // one.
        if (levels <= 0 || levels > 1000) levels = 1000;
        var frames = new JsonArray();
        LuaDebug ar;
        bool host = false;
        // Where an error stopped, the host's handler and Lua's error function are on top: left out.
        bool leading = thread == _pausedThread;
        int shown = 0, total = 0;
        // The walk goes on after the page is full, because totalFrames must count the whole stack.
        for (int level = 0; level < 100_000 && LuaNative.lua_getstack(thread, level, &ar) != 0; level++)
        {
            fixed (byte* what = "Sln\0"u8) LuaNative.lua_getinfo(thread, what, &ar);
            bool script = ar.Source is not null && ar.Source[0] == (byte)'@';
            // For the paused thread, levels above the first script frame are skipped uncounted.
            // Host, script, host, host, script thus becomes script, marker, script, a total of 3.
            if (leading && !script) continue;
            leading = false;
            // Host code (C functions, the binding's own chunks) between script frames is one marker frame.
            if (!script)
            {
                if (host) continue;
                host = true;
            }
            else host = false;
            total++;
            // The total is raised before this test, so with start 2 and levels 1 the first two
            // frames are counted and skipped, the third is shown, and later ones are counted.
            if (total <= start || shown >= levels) continue;
            shown++;
            // Keeps the true stack level, which differs from the shown position once host levels
            // are skipped or merged.
            _frames.Add(new FrameRef(thread, level));
            int id = _frames.Count;
            if (!script)
            {
                frames.Add(new JsonObject { ["id"] = id, ["name"] = "[host code]", ["line"] = 0, ["column"] = 0, ["presentationHint"] = "label" });
                continue;
            }
            string chunk = ChunkOf(&ar);
            // Tries the name Lua infers from the call, then "main chunk", then a global holding
            // the function, and last its chunk and first line.
            string name = ar.Name is not null ? Marshal.PtrToStringUTF8((IntPtr)ar.Name) ?? "?"
                : ar.What is not null && ar.What[0] == (byte)'m' ? "main chunk"
                : GlobalName(new FrameRef(thread, level)) ?? "function <" + chunk + ":" + ar.LineDefined.ToString(CultureInfo.InvariantCulture) + ">";
            frames.Add(new JsonObject
            {
                ["id"] = id, ["name"] = name, ["line"] = ar.CurrentLine, ["column"] = 1, ["source"] = Source(chunk),
            });
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = total };
    }

    // A function called from the host has no name of its own: a global of it gives one, as tracebacks do.
    private string? GlobalName(FrameRef frame)
    {
        IntPtr L = _work;
        int top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.lua_checkstack(L, 6);
            if (!PushFunction(frame)) return null;
            LuaNative.PushGlobals(L);
            LuaNative.lua_pushnil(L);
            // The function sits at top + 1 and the globals at top + 2; lua_next puts the key at -2
            // and the value at -1. The cap keeps a huge globals table from holding up the stack
            // trace.
            for (int n = 0; n < 10_000 && LuaNative.lua_next(L, top + 2) != 0; n++)
            {
                // The key's type is tested first because reading a number key as a string would
                // convert it in place and confuse lua_next. Returning here leaves values on the
                // stack, which the finally block removes.
                if (LuaNative.lua_type(L, -2) == LuaNative.TString && LuaNative.lua_rawequal(L, -1, top + 1) != 0)
                    return LuaNative.ToStringUtf8(L, -2);
                // Drops the value and leaves the key, from which lua_next goes on.
                LuaNative.lua_pop(L, 1);
            }
            return null;
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    private FrameRef Frame(int id)
    {
        if (id < 1 || id > _frames.Count) throw new InvalidOperationException("no frame " + id.ToString(CultureInfo.InvariantCulture));
        return _frames[id - 1];
    }

    private void RequirePaused()
    {
        if (!_paused) throw new InvalidOperationException("the game is not paused");
    }

    private JsonObject Scopes(JsonObject args)
    {
        RequirePaused();
        int frame = (int?)args["frameId"] ?? 0;
        // Called for its check: an unknown or missing frame id throws before containers are added.
        Frame(frame);
        JsonObject Scope(string name, ScopeKind kind, bool expensive)
        {
            // The container is added first, so the new count is its reference. On an empty list,
            // Locals gets 1, Upvalues 2 and Globals 3.
            _containers.Add(new Container(kind, frame, 0));
            return new JsonObject { ["name"] = name, ["variablesReference"] = _containers.Count, ["expensive"] = expensive };
        }
        return new JsonObject
        {
            ["scopes"] = new JsonArray(Scope("Locals", ScopeKind.Locals, false), Scope("Upvalues", ScopeKind.Upvalues, false), Scope("Globals", ScopeKind.Globals, true)),
        };
    }

    // ---- Values ---------------------------------------------------------------------------------

    private JsonObject Variables(JsonObject args)
    {
        RequirePaused();
        int reference = (int?)args["variablesReference"] ?? 0;
        if (reference < 1 || reference > _containers.Count) throw new InvalidOperationException("no variables " + reference.ToString(CultureInfo.InvariantCulture));
        int start = Math.Max(0, (int?)args["start"] ?? 0);
        int count = (int?)args["count"] ?? 0;
        // A missing, zero, negative or too large count becomes a full page of 500.
        if (count <= 0 || count > MaxChildren) count = MaxChildren;
        Container c = _containers[reference - 1];
        IntPtr L = _work;
        var list = new JsonArray();
        int top = LuaNative.lua_gettop(L);
        try
        {
            LuaNative.lua_checkstack(L, 20);
            switch (c.Kind)
            {
                case ScopeKind.Locals: Locals(Frame(c.Frame), list, start, count); break;
                case ScopeKind.Upvalues: Upvalues(Frame(c.Frame), list, start, count); break;
                case ScopeKind.Globals:
                    PushEnvironment(Frame(c.Frame));
                    Children(L, list, start, count);
                    break;
                default:
                    // Pushes the held table and then the value in its slot, since Children reads
                    // what is on top. The finally block removes both.
                    LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _heldRef);
                    LuaNative.lua_rawgeti(L, -1, c.Slot);
                    Children(L, list, start, count);
                    break;
            }
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
        return new JsonObject { ["variables"] = list };
    }

    private void Locals(FrameRef frame, JsonArray list, int start, int count)
    {
        IntPtr L = _work;
        LuaDebug ar;
        if (LuaNative.lua_getstack(frame.Thread, frame.Level, &ar) == 0) return;
        int index = 0;
        for (int n = 1; n < 1000; n++)
        {
            byte* name = LuaNative.lua_getlocal(frame.Thread, &ar, n);
            if (name is null) break;
            // lua_getlocal pushes on the frame's own thread. The value is moved so that Variable
            // and the pop below work on one stack.
            if (frame.Thread != L) LuaNative.lua_xmove(frame.Thread, L, 1);
            string text = Marshal.PtrToStringUTF8((IntPtr)name) ?? "?";
            // Names starting with "(" are Lua's internal slots and do not advance the index. With
            // a, (for state), b and start 1, a takes index 0 and is skipped, and b takes index 1
            // and is listed.
            if (!text.StartsWith('(') && index++ >= start && list.Count < count) list.Add(Variable(L, text, -1));
            LuaNative.lua_pop(L, 1);
        }
    }

    private void Upvalues(FrameRef frame, JsonArray list, int start, int count)
    {
        IntPtr L = _work;
        if (!PushFunction(frame)) return;
        int index = 0;
        for (int n = 1; n < 256; n++)
        {
            // The function is on top again in each round because the upvalue is popped at the end
            // of the loop.
            byte* name = LuaNative.lua_getupvalue(L, -1, n);
            if (name is null) break;
            string text = Marshal.PtrToStringUTF8((IntPtr)name) ?? "?";
            // Upvalues of C functions have empty names, so they are shown by number, such as "?1".
            if (text.Length == 0) text = "?" + n.ToString(CultureInfo.InvariantCulture);
            // _ENV is left out before it is counted; its table is what the Globals scope shows.
            if (text != "_ENV" && index++ >= start && list.Count < count) list.Add(Variable(L, text, -1));
            LuaNative.lua_pop(L, 1);
        }
        LuaNative.lua_pop(L, 1);
    }

    // Pushes the frame's function on the work thread.
    private bool PushFunction(FrameRef frame)
    {
        LuaDebug ar;
        // When the level does not exist, nothing is pushed and callers must not pop.
        if (LuaNative.lua_getstack(frame.Thread, frame.Level, &ar) == 0) return false;
        fixed (byte* what = "f\0"u8) LuaNative.lua_getinfo(frame.Thread, what, &ar);
        if (frame.Thread != _work) LuaNative.lua_xmove(frame.Thread, _work, 1);
        return true;
    }

    // The frame function's _ENV, else the globals.
    private void PushEnvironment(FrameRef frame)
    {
        IntPtr L = _work;
        if (PushFunction(frame))
        {
            for (int n = 1; n < 256; n++)
            {
                byte* name = LuaNative.lua_getupvalue(L, -1, n);
                if (name is null) break;
                // The closing zero is compared too, so a longer name that begins with _ENV does
                // not match. An _ENV that is not a table is passed over, and the globals are used.
                if (new ReadOnlySpan<byte>(name, 5).SequenceEqual("_ENV\0"u8) && LuaNative.lua_type(L, -1) == LuaNative.TTable)
                {
                    // Takes away the function below, so that on this path too the method leaves
                    // exactly one new value.
                    LuaNative.lua_remove(L, -2);
                    return;
                }
                LuaNative.lua_pop(L, 1);
            }
            LuaNative.lua_pop(L, 1);
        }
        LuaNative.PushGlobals(L);
    }

    // The children of the value on top: a table's fields (raw, in the table's order), a host object's exported properties.
    private void Children(IntPtr L, JsonArray list, int start, int count)
    {
        // An absolute index, because the keys and values pushed below would shift a relative one.
        int value = LuaNative.lua_gettop(L);
        int type = LuaNative.lua_type(L, value);
        if (type == LuaNative.TTable)
        {
            int index = 0;
            LuaNative.lua_pushnil(L);
            while (LuaNative.lua_next(L, value) != 0)
            {
                if (index++ >= start && list.Count < count) list.Add(Variable(L, KeyText(L, -2), -1));
                LuaNative.lua_pop(L, 1);
                // When the page is full the walk ends early, so the key must be popped here; at a
                // normal end lua_next has already popped it. A later page walks again from the
                // first key.
                if (list.Count >= count) { LuaNative.lua_pop(L, 1); break; }
            }
            return;
        }
        if (type != LuaNative.TUserData || _state!.ToObject(L, value) is not { } obj) return;
        int shown = 0;
        foreach (string name in PropertyNames(obj.GetType()))
        {
            if (shown++ < start) continue;
            if (list.Count >= count) break;
            // A property the scripts may not read, or whose getter fails, is left out, and Index
            // has then pushed nothing.
            if (!Index(L, value, name)) continue;
            // Properties that read as nil are not listed.
            if (LuaNative.lua_type(L, -1) > LuaNative.TNil) list.Add(Variable(L, name, -1));
            LuaNative.lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Spares repeated reflection: a type's names are worked out once and reused in later
    /// expansions.
    /// </summary>
    private readonly Dictionary<Type, string[]> _propertyNames = new();

    // Public instance properties by name; only those the scripts can read (through the same index) are shown.
    private string[] PropertyNames(Type type)
    {
        {
            if (_propertyNames.TryGetValue(type, out string[]? names)) return names;
            // Indexers need arguments and are dropped. A property hidden by a derived class can
            // appear twice, hence Distinct, and the fixed order keeps pages consistent between
            // requests.
            names = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true })
                .Select(p => p.Name).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
            _propertyNames[type] = names;
            return names;
        }
    }

    // o[name] through the scripts' own lookup, in a protected call: pushes the value (true) or nothing.
    private bool Index(IntPtr L, int obj, string name)
    {
        if (_helpersRef == LuaNative.NoRef) return false;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _helpersRef);
        LuaNative.PushString(L, "index");
        LuaNative.lua_rawget(L, -2);
        // Removes the helpers table from under the function, leaving the function, the object and
        // the name in the layout the call expects.
        LuaNative.lua_remove(L, -2);
        // obj has to be an absolute index, as the function already lies above it.
        LuaNative.lua_pushvalue(L, obj);
        LuaNative.PushString(L, name);
        if (ProtectedEntry.Call(L, 2, 1, 0) == LuaNative.Ok) return true;
        // A failed call leaves its error value in place of the result; it is dropped so that false
        // means an unchanged stack.
        LuaNative.lua_pop(L, 1);
        return false;
    }

    /// <summary>
    /// Brackets set boolean keys apart from strings: the key true shows as [true], the string
    /// "true" without them. Number keys are formatted without being converted in place, which a
    /// running lua_next relies on.
    /// </summary>
    private static string KeyText(IntPtr L, int idx) => LuaNative.lua_type(L, idx) switch
    {
        LuaNative.TString => LuaNative.ToStringUtf8(L, idx) ?? "?",
        LuaNative.TNumber => NumberText(L, idx),
        LuaNative.TBoolean => LuaNative.lua_toboolean(L, idx) != 0 ? "[true]" : "[false]",
        _ => "[" + TypeName(L, idx) + "]",
    };

    // A variable for the value at idx; tables and host objects are held for a later expansion.
    private JsonObject Variable(IntPtr L, string name, int idx)
    {
        (string text, string type, int reference) = Describe(L, idx);
        var v = new JsonObject { ["name"] = name, ["value"] = text, ["type"] = type, ["variablesReference"] = reference };
        if (reference != 0 && LuaNative.lua_type(L, idx) == LuaNative.TTable)
        {
            ulong n = LuaNative.lua_rawlen(L, idx);
            // The client is told the size when one page cannot hold the sequence: 1200 elements
            // give 1200, while 500 or fewer add no field.
            if (n > MaxChildren) v["indexedVariables"] = (long)Math.Min(n, int.MaxValue);
        }
        return v;
    }

    private (string Text, string Type, int Reference) Describe(IntPtr L, int idx)
    {
        // Made absolute because Hold pushes its table before copying the value, and -1 would then
        // mean that table.
        idx = LuaNative.lua_absindex(L, idx);
        int type = LuaNative.lua_type(L, idx);
        switch (type)
        {
            case LuaNative.TNil: return ("nil", "nil", 0);
            case LuaNative.TBoolean: return (LuaNative.lua_toboolean(L, idx) != 0 ? "true" : "false", "boolean", 0);
            case LuaNative.TNumber: return (NumberText(L, idx), LuaNative.lua_isinteger(L, idx) != 0 ? "integer" : "number", 0);
            case LuaNative.TString:
                string s = LuaNative.ToStringUtf8(L, idx) ?? "";
                // Cut before escaping, so the text sent can still be longer than the limit.
                if (s.Length > MaxValueText) s = s[..MaxValueText] + "...";
                // Backslashes are doubled first; done later, this would also double those added
                // for quotes and line breaks. The text a"b becomes a\"b inside the outer quotes.
                return ("\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal) + "\"", "string", 0);
            case LuaNative.TTable:
                // The number is the raw length, without __len, so a table with just string keys
                // shows 0 though it can be expanded.
                return ("table (" + Format((long)LuaNative.lua_rawlen(L, idx)) + ")", "table", Hold(L, idx));
            case LuaNative.TFunction:
                return (FunctionText(L, idx), "function", 0);
            // Userdata with no host object behind it fails this test and falls to the default
            // case, shown by type name and not expandable.
            case LuaNative.TUserData when _state!.ToObject(L, idx) is { } obj:
                string shown;
                // ToString is the host object's own code and may throw; the exception's type is
                // then shown as the value, so one bad object does not spoil the whole list.
                try { shown = obj.ToString() ?? obj.GetType().Name; }
                catch (Exception e) { shown = obj.GetType().Name + " (" + e.GetType().Name + ")"; }
                if (shown.Length > 200) shown = shown[..200] + "...";
                return (shown, obj.GetType().Name, Hold(L, idx));
            default:
                return (TypeName(L, idx), TypeName(L, idx), 0);
        }
    }

    /// <summary>
    /// Keeps the value for a later Variables request and returns its reference, or 0 when no stop
    /// is being read. The same table shown twice gets two slots and two references.
    /// </summary>
    private int Hold(IntPtr L, int idx)
    {
        if (_heldRef == LuaNative.NoRef) return 0;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, _heldRef);
        LuaNative.lua_pushvalue(L, idx);
        // Slots start at 1, and lua_rawseti pops the copied value, leaving the held table for the
        // pop below.
        LuaNative.lua_rawseti(L, -2, ++_heldCount);
        LuaNative.lua_pop(L, 1);
        _containers.Add(new Container(ScopeKind.Value, 0, _heldCount));
        return _containers.Count;
    }

    private static string FunctionText(IntPtr L, int idx)
    {
        LuaDebug ar;
        // The ">" option makes lua_getinfo take the function off the stack, so a copy is pushed
        // for it and the caller's value stays.
        LuaNative.lua_pushvalue(L, idx);
        fixed (byte* what = ">S\0"u8) LuaNative.lua_getinfo(L, what, &ar);
        if (ar.Source is null || ar.What is null || ar.What[0] == (byte)'C') return "function (host)";
        return "function " + ChunkOf(&ar) + ":" + ar.LineDefined.ToString(CultureInfo.InvariantCulture);
    }

    private static string NumberText(IntPtr L, int idx)
    {
        if (LuaNative.lua_isinteger(L, idx) != 0) return LuaNative.lua_tointegerx(L, idx, null).ToString(CultureInfo.InvariantCulture);
        // "R" gives text that reads back as the same number: 0.1 stays 0.1. The float 3.0 shows as
        // 3, and its type "number" tells it from an integer.
        return LuaNative.lua_tonumberx(L, idx, null).ToString("R", CultureInfo.InvariantCulture);
    }

    private static string TypeName(IntPtr L, int idx) =>
        Marshal.PtrToStringUTF8((IntPtr)LuaNative.lua_typename(L, LuaNative.lua_type(L, idx))) ?? "?";
}
