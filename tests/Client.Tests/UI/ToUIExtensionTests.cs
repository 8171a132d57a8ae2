/*
 * Tests the ToUIExtension helpers for chat links, colours, files, deferred calls, screen capture,
 * game restart and the click effect. The constructor starts an engine whose only known scene is
 * "Game" and hands a Starter to the static Provider.CoroutineStarter, on which the deferred
 * helpers depend; Dispose takes it away again. Frame-based tests call a helper, check that nothing
 * has happened yet, then step the engine. The file tests at the end use Prepare to lay out
 * folders, files and symbolic links in and around the data folder, and check that access stays
 * within the permitted folders.
 */
using System.Collections;
using Engine;

namespace Client.Tests.UI;

public sealed class ToUIExtensionTests : IDisposable
{
    private readonly HeadlessEngine _engine;
    private readonly ToUIExtension _ui = new();
    private readonly Starter _starter;
    private readonly string _folder;

    /// <summary>
    /// Has no behaviour of its own; it only gives routines a live component to run on.
    /// </summary>
    private sealed class Starter : Behaviour;

    /// <summary>
    /// Stands in the "Game" scene and counts restarts, so a test can tell one call from two.
    /// </summary>
    private sealed class Restarter : Behaviour, IGameRestart
    {
        public int Restarts;
        public void RestartGame() => Restarts++;
    }

    public ToUIExtensionTests()
    {
        // Registered before the engine is created, because the scene text below refers to the
        // component by this type name.
        ComponentTypes.Register<Restarter>("TestRestarter");
        // Scene source: a scene name goes in and its JSON comes out, with null for any name other
        // than "Game".
        _engine = new HeadlessEngine(name => name == "Game"
            ? """[{ "name": "GameSceneManager", "components": [{ "type": "TestRestarter" }] }]"""
            : null);
        _starter = _engine.Add<Starter>("Main");
        Provider.CoroutineStarter = _starter;
        // Inside the persistent data folder, because writes elsewhere are refused.
        _folder = Path.Combine(Application.PersistentDataPath, "files");
        Directory.CreateDirectory(_folder);
        _engine.Step();
    }

    public void Dispose()
    {
        // The property is static and would otherwise keep pointing at a component of the disposed
        // engine.
        Provider.CoroutineStarter = null;
        _engine.Dispose();
    }

    [Theory]
    [InlineData("see <link=42>this</link> now", "see this now")]
    [InlineData("see <link=4 2>this</link> now", "see <link=4 2>this</link> now")]
    [InlineData("a</link>", "a</link>")]
    [InlineData("<link=\"x\">a</link><link=y>b</link>", "ab")]
    [InlineData("<link=>x</link>", "<link=>x</link>")]
    [InlineData("", "")]
    public void Link_tags_are_stripped_only_where_an_opening_tag_matches(string message, string expected)
    {
        // An opening tag needs a value without spaces; quotes are accepted. "<link=4 2>" and
        // "<link=>" do not match, so the text stays whole, closing tag included, and a lone
        // "</link>" is kept too.
        Assert.Equal(expected, _ui.FilterChatHref(message));
    }

    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#FF800080", 1f, 128 / 255f, 0f, 128 / 255f)]
    [InlineData("#F80", 1f, 0x88 / 255f, 0f, 1f)]
    [InlineData("#F808", 1f, 0x88 / 255f, 0f, 0x88 / 255f)]
    [InlineData("red", 1f, 0f, 0f, 1f)]
    [InlineData("Yellow", 1f, 1f, 0f, 1f)]
    [InlineData("FF8000", 0f, 0f, 0f, 0f)]
    [InlineData("#12345", 0f, 0f, 0f, 0f)]
    [InlineData("#GG0000", 0f, 0f, 0f, 0f)]
    [InlineData("nocolour", 0f, 0f, 0f, 0f)]
    public void Colour_strings_parse_or_give_transparent_black(string text, float r, float g, float b, float a)
    {
        // Short forms double each digit: #F80 reads as #FF8800, and 0x88 / 255 is the green
        // expected. Names ignore case. Hex digits without #, a length of five, a non-hex digit or
        // an unknown name give all zeros, alpha included, with no exception.
        Color c = _ui.ColorToRGBA(text);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 0.25f, "FF800040", "FF8000")]
    [InlineData(2f, -1f, 0.998f, 1f, "FF00FEFF", "FF00FE")]
    public void Colours_format_as_upper_case_digits(float r, float g, float b, float a, string rgba, string rgb)
    {
        // Channels are limited to 0..1, then scaled and rounded: 0.5 x 255 = 127.5 gives 80, 0.25
        // x 255 = 63.75 gives 40, 0.998 x 255 = 254.49 gives FE; 2 becomes FF and -1 becomes 00.
        var c = new Color(r, g, b, a);
        Assert.Equal(rgba, _ui.RGBAToColor(c));
        Assert.Equal(rgb, _ui.RGBToColor(c));
    }

    [Fact]
    public void File_operations_create_save_write_delete_and_load()
    {
        string file = Path.Combine(_folder, "chat.txt");
        _ui.SaveFile(file, "first");
        // SaveFile leaves an existing file as it is, so the first text survives; WriteFile below
        // replaces it.
        _ui.SaveFile(file, "second");
        Assert.Equal("first", _ui.LoadFile(file));
        _ui.WriteFile(file, "你好 replaced");
        Assert.Equal("你好 replaced", _ui.LoadFile(file));
        Assert.Equal("你好 replaced", _ui.LoadFile(file, false));
        _ui.DeleteFile(file);
        // A missing file is reported by null, not by an exception, whichever value the second
        // argument has.
        Assert.Null(_ui.LoadFile(file));
        Assert.Null(_ui.LoadFile(file, false));
        _ui.CreateFile(file);
        Assert.Equal("", _ui.LoadFile(file));
        // WriteFile also creates the file when it does not exist yet.
        _ui.WriteFile(Path.Combine(_folder, "new.txt"), "made");
        Assert.Equal("made", _ui.LoadFile(Path.Combine(_folder, "new.txt")));
        Assert.Null(_ui.LoadFile(_folder)); // a folder is no file
    }

    [Fact]
    public void End_of_frame_helpers_call_back_once_after_the_frame_is_drawn()
    {
        var calls = new List<string>();
        _ui.ToWaitEndFrame(() => calls.Add("wait"));
        // A null callback is accepted here, while YieldFrame rejects one at the end of this test.
        _ui.ToWaitEndFrame(null);
        _ui.YieldFrame(() => calls.Add("yield"));
        // Only builds the routine: the step below does not run it, since nothing has started it
        // yet.
        IEnumerator routine = _ui.YieldFrameCor(() => calls.Add("cor"));
        Assert.Empty(calls);
        _engine.Step();
        Assert.Equal(["wait", "yield"], calls);
        _starter.StartRoutine(routine);
        // Three frames although one callback is expected, so a repeated call would show up in the
        // list.
        _engine.Steps(3);
        Assert.Equal(["wait", "yield", "cor"], calls);
        Assert.Throws<ArgumentNullException>(() => _ui.YieldFrame(null!));
    }

    [Fact]
    public void Routines_without_a_starter_fail_clearly()
    {
        Provider.CoroutineStarter = null;
        // The exception comes out of the call itself, before any frame, and names the property
        // that has to be set.
        var ex = Assert.Throws<InvalidOperationException>(() => _ui.ToWaitEndFrame(() => { }));
        Assert.Contains("Provider.CoroutineStarter", ex.Message);
    }

    [Fact]
    public void RunAsync_runs_once_on_a_later_frame_and_a_failure_is_logged()
    {
        int runs = 0;
        _ui.RunAsync(() => runs++);
        // The failure must neither escape from Step nor keep the other action from running; it
        // ends up in the log as an exception entry.
        _ui.RunAsync(() => throw new InvalidOperationException("deferred failed"));
        Assert.Equal(0, runs);
        _engine.Step();
        _engine.Steps(3);
        Assert.Equal(1, runs);
        Assert.Contains(_engine.Logs, l => l.Type == LogType.Exception && l.Message.Contains("deferred failed"));
    }

    [Fact]
    public void Capture_without_a_drawn_frame_leaves_the_image_and_says_so()
    {
        SceneObject obj = new("Shot");
        var image = obj.AddComponent<RawImage>();
        var child = new SceneObject("Frame");
        child.SetParent(obj);
        // Switched off beforehand, to show that a failed capture does not switch the child on.
        child.SetActive(false);
        _ui.CapScreenToRawImage(image);
        _engine.Step();
        Assert.Null(image.Texture);
        Assert.False(child.ActiveSelf);
        Assert.Contains(_engine.Logs, l => l.Type == LogType.Warning && l.Message.StartsWith("Failed to capture the screen"));
        // A null image is rejected in the call itself, whereas a failed capture only logs a
        // warning.
        Assert.Throws<ArgumentNullException>(() => _ui.CapScreenToRawImage(null!));
    }

    [Fact]
    public void Restart_from_another_scene_loads_Game_first_and_restarts_only_after_the_load()
    {
        _ui.RestartGame();
        // The load is deferred: right after the call the old scene is still active.
        Assert.NotEqual("Game", Scenes.ActiveScene.Name);
        _engine.Steps(3);
        Assert.Equal("Game", Scenes.ActiveScene.Name);
        // The restarter exists only in the loaded scene, so a count of 1 means that the restart
        // waited for the load.
        Restarter restarter = SceneObject.Find("GameSceneManager")!.GetComponent<Restarter>()!;
        Assert.Equal(1, restarter.Restarts);

        _ui.RestartGame(); // in Game: at once
        Assert.Equal(2, restarter.Restarts);
    }

    [Fact]
    public void The_click_effect_switch_finds_it_on_GameOther()
    {
        // No GameOther exists yet, so the call only warns. The object created next is found by the
        // following call, so a failed lookup is not remembered.
        _ui.ControlMouseEffect(true);
        Assert.Contains(_engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("'GameOther'"));
        var effect = new SceneObject("GameOther").AddComponent<MouseEffect>();
        _ui.ControlMouseEffect(false);
        Assert.False(effect.Enabled);
        _ui.ControlMouseEffect(true);
        Assert.True(effect.Enabled);
    }

    [Fact]
    public void SaveChat_is_one_instance_in_the_chat_folder()
    {
        Assert.Same(SaveChat.Instance, SaveChat.Instance);
        Assert.EndsWith("/Chat/", SaveChat.Instance.SavePath);
    }

    // {p}: the persistent data folder, {o}: a folder beside it, {d}: the installed data folder.
    [Theory]
    [InlineData("write", "../outside/new.txt")]
    [InlineData("write", "{o}/new.txt")]
    [InlineData("write", "links/new.txt")]
    [InlineData("write", "/etc/new.txt")]
    [InlineData("write", "{d}/new.txt")]
    [InlineData("save", "{p}/../outside/new.txt")]
    [InlineData("save", "{o}/new.txt")]
    [InlineData("create", "{o}/new.txt")]
    [InlineData("create", "links/new.txt")]
    [InlineData("delete", "{o}/secret.txt")]
    [InlineData("delete", "../outside/secret.txt")]
    [InlineData("delete", "secret-link.txt")]
    public void Writes_outside_the_data_folder_are_refused_and_change_nothing(string operation, string path)
    {
        // Must come before the asserts, since it also sets _outside and creates the secret file
        // they read.
        string file = Prepare(path);
        Action call = operation switch
        {
            "write" => () => _ui.WriteFile(file, "x"),
            "save" => () => _ui.SaveFile(file, "x"),
            "create" => () => _ui.CreateFile(file),
            _ => () => _ui.DeleteFile(file),
        };
        var e = Assert.Throws<UnauthorizedAccessException>(call);
        // The message repeats the path as it was passed in, not the resolved one.
        Assert.StartsWith($"Failed to {operation} the file '{file}': ", e.Message);
        // The refusal must come before any change: the secret keeps its text, and no new.txt
        // appears beside the data folder or in the installed data.
        Assert.Equal("TOP SECRET", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
        Assert.False(File.Exists(Path.Combine(_outside, "new.txt")));
        Assert.False(File.Exists(Path.Combine(Application.DataPath, "new.txt")));
    }

    [Theory]
    [InlineData("{o}/secret.txt", true, null)]
    [InlineData("../outside/secret.txt", true, null)]
    [InlineData("secret-link.txt", true, null)]
    [InlineData("links/secret.txt", false, null)]
    [InlineData("/etc/hostname", false, null)]
    [InlineData("{d}/installed.txt", true, null)]
    [InlineData("{d}/installed.txt", false, "installed")]
    [InlineData("mine.txt", true, "mine")]
    [InlineData("{p}/mine.txt", false, "mine")]
    public void Reads_come_from_the_data_folder_or_where_asked_the_installed_data(string path, bool isPersPath, string? expected)
    {
        string file = Prepare(path);
        // With isPersPath true only the persistent folder is readable; false adds the installed
        // data, but nothing else: /etc/hostname stays refused. A link inside the folder that leads
        // out is refused as well.
        Assert.Equal(expected, _ui.LoadFile(file, isPersPath));
        // Unlike writes, a refused read does not throw; it returns null and leaves a warning with
        // the path as given.
        if (expected is null)
            Assert.Contains(_engine.Logs, l => l.Type == LogType.Warning && l.Message.StartsWith($"Failed to read the file '{file}': "));
    }

    [Fact]
    public void A_relative_name_is_taken_in_the_data_folder()
    {
        // The "rel" folder does not exist before; WriteFile creates it. Reading back with
        // File.ReadAllText checks the real place, independently of LoadFile.
        _ui.WriteFile("rel/new.txt", "made");
        Assert.Equal("made", File.ReadAllText(Path.Combine(Application.PersistentDataPath, "rel", "new.txt")));
        Assert.Equal("made", _ui.LoadFile("rel/new.txt"));
    }

    [Fact]
    public void A_pipe_in_the_data_folder_is_not_opened()
    {
        // mkfifo comes from the Unix C library, so there is nothing to test on Windows.
        if (OperatingSystem.IsWindows()) return;
        string pipe = Path.Combine(Application.PersistentDataPath, "pipe");
        // 0x1B6 is octal 666, read and write for everyone before the umask applies; C# has no
        // octal literals. A result of 0 means the pipe was made.
        Assert.Equal(0, mkfifo(pipe, 0x1B6));
        // Opening a pipe blocks until a writer comes: the call returns only if it is never opened.
        Assert.Null(_ui.LoadFile(pipe));
        Assert.Contains(_engine.Logs, l => l.Type == LogType.Warning && l.Message.Contains("is not a regular file"));
        Assert.Throws<UnauthorizedAccessException>(() => _ui.WriteFile(pipe, "x"));
    }

    /// <summary>
    /// Full path of the folder beside the data folder; valid only once Prepare has run.
    /// </summary>
    private string _outside = "";

    // Makes the folders and links the path cases use and returns the path with its placeholders filled in.
    private string Prepare(string path)
    {
        string persistent = Application.PersistentDataPath;
        _outside = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(persistent)!, "outside")).FullName;
        Directory.CreateDirectory(Application.DataPath);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "TOP SECRET");
        File.WriteAllText(Path.Combine(Application.DataPath, "installed.txt"), "installed");
        File.WriteAllText(Path.Combine(persistent, "mine.txt"), "mine");
        // Creating a link fails if the name is already taken, hence the check here and for the
        // file link below.
        if (!Directory.Exists(Path.Combine(persistent, "links"))) Directory.CreateSymbolicLink(Path.Combine(persistent, "links"), _outside);
        if (!File.Exists(Path.Combine(persistent, "secret-link.txt")))
            File.CreateSymbolicLink(Path.Combine(persistent, "secret-link.txt"), Path.Combine(_outside, "secret.txt"));
        return path.Replace("{p}", persistent).Replace("{o}", _outside).Replace("{d}", Application.DataPath);
    }

    /// <summary>
    /// The library is looked up at the first call, not when the class loads, so the early return on
    /// Windows is enough to avoid needing it there.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
