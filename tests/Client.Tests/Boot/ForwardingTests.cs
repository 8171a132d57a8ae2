/*
 * Boots the client with a Lua script whose callbacks append a tag to the global table "received",
 * then reads that table to see which callbacks ran and in what order. The test framework creates a
 * new instance for each test case, so each one gets its own booted client and Lua state. A test
 * empties the table with TakeReceived, causes one event, steps a frame and takes the table again.
 */
using Engine;

namespace Client.Tests.Boot;

/// <summary>
/// What the booted client hands to the scripts besides the frame: logged exceptions (and nothing else that is
/// logged) and the back key, once per press and after the late update of its frame.
/// </summary>
public sealed class ForwardingTests : IDisposable
{
    /// <summary>
    /// Tags are appended as the callbacks run, so their order in the table is the call order. Start
    /// has to print its line because RunUntilStarted waits for it.
    /// </summary>
    private const string Script = """
        received = {}
        function LateUpdate() received[#received + 1] = 'late' end
        function OnBackKeyCode() received[#received + 1] = 'back' end
        function OnLuaException(m) received[#received + 1] = 'exception:' .. m end
        function Start() print("GAME START " .. Provider.Ver) end
        """;

    private readonly BootedClient _client = new(game => game.Add(BootedClient.InitScript, Script));

    public ForwardingTests()
    {
        _client.Boot();
        _client.RunUntilStarted();
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Runs code in the client's live Lua state, which is how it can see the script's globals. The
    /// boot must have finished, or there is no state to use.
    /// </summary>
    private static object? Lua(string code) => LuaCaller.Instance.LuaState!.DoString(code, "probe.lua");

    private static string[] TakeReceived()
    {
        // Reads and clears in one chunk, so nothing can be added in between. Tags are joined with
        // a NUL because exception texts contain line breaks: "late" and "back" arrive as one
        // string and split into two. An empty table is handled apart, since splitting an empty
        // string would give one empty entry.
        string all = (string)Lua("local s = table.concat(received, '\\0') received = {} return s")!;
        return all.Length == 0 ? [] : all.Split('\0');
    }

    /// <summary>
    /// Each entry holds an action, so the message is written inside the test, once the client is
    /// running, and not while the data is being listed.
    /// </summary>
    public static TheoryData<LogType, Action> LoggedMessages() => new()
    {
        { LogType.Exception, () => Log.Exception(Thrown()) },
        { LogType.Error, () => Log.Error("forwarded") },
        { LogType.Assert, () => Log.Assert(false, "forwarded") },
        { LogType.Warning, () => Log.Warning("forwarded") },
        { LogType.Info, () => Log.Info("forwarded") },
    };

    /// <summary>
    /// Really throws and catches, because an exception that was only constructed has no stack trace
    /// to hand on.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("forwarded");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Theory]
    [MemberData(nameof(LoggedMessages))]
    public void Only_a_logged_exception_reaches_the_scripts_with_its_stack(LogType type, Action write)
    {
        // Drops the tags that the boot's frames left behind.
        TakeReceived();
        write();
        // A message logged off the engine's context is handed on at the next frame.
        _client.Engine.Step(0.05);
        string[] exceptions = TakeReceived().Where(r => r.StartsWith("exception:", StringComparison.Ordinal)).ToArray();
        if (type != LogType.Exception)
        {
            Assert.Empty(exceptions);
            return;
        }
        string message = Assert.Single(exceptions);
        // The condition, a line break, then the stack where it was thrown.
        Assert.StartsWith("exception:InvalidOperationException: forwarded\n", message);
        Assert.Contains(nameof(Thrown), message);
    }

    [Fact]
    public void The_back_key_is_handed_on_after_the_late_update_of_the_frame_it_went_down_in()
    {
        InputState input = _client.Engine.Runtime.Input;
        // Plays one frame with the key up or down and returns that frame's tags only, since the
        // table is emptied just before the step.
        string[] Frame(bool escape)
        {
            input.SetKey(KeyCode.Escape, escape);
            TakeReceived();
            _client.Engine.Step(0.05);
            return TakeReceived().Where(r => r is "late" or "back").ToArray();
        }

        Assert.Equal(["late", "back"], Frame(escape: true));
        Assert.Equal(["late"], Frame(escape: true));   // held: no second call
        // The release is needed: without it the next frame would still count as the same press.
        Assert.Equal(["late"], Frame(escape: false));
        Assert.Equal(["late", "back"], Frame(escape: true));
    }

    [Fact]
    public void Escape_that_ends_a_text_field_s_edit_is_not_also_the_back_key()
    {
        InputState input = _client.Engine.Runtime.Input;
        Canvas canvas = UiTree.Canvas();
        SceneObject box = UiTree.Element(canvas.SceneObject, "Field", 0, 0, 200, 30);
        var field = box.AddComponent<TextInput>();
        field.TextComponent = UiTree.Element(box, "Text", 0, 0, 200, 30).AddComponent<TextLabel>();
        string[] Frame(bool escape)
        {
            input.SetKey(KeyCode.Escape, escape);
            TakeReceived();
            _client.Engine.Step(0.05);
            return TakeReceived().Where(r => r is "back").ToArray();
        }

        // The frame after Focus lets the field take the focus before Escape is pressed.
        field.Focus();
        Frame(escape: false);
        Assert.True(field.IsFocused);
        Assert.Empty(Frame(escape: true));   // the field's: it ends the edit, the popup under it stays
        Assert.False(field.IsFocused);
        // Releases the key so that the next Escape is a new press. The field has lost the focus by
        // then, so this one reaches the scripts.
        Frame(escape: false);
        Assert.Equal(["back"], Frame(escape: true));
    }
}
