using Engine;

namespace Client.Tests.Diag;

public sealed class LogManagerTests : IDisposable
{
    private static readonly DateTime Minute = new(2024, 5, 1, 13, 7, 42);
    private readonly HeadlessEngine _engine = new();

    public void Dispose()
    {
        Log.Callback = null;
        _engine.Dispose();
    }

    private string LogFolder => Path.Combine(Application.PersistentDataPath, "Log");

    private LogManager Start()
    {
        var obj = new SceneObject("LogManager") { };
        obj.SetActive(false);
        LogManager manager = obj.AddComponent<LogManager>();
        manager.Now = () => Minute;
        obj.SetActive(true);
        return manager;
    }

    [Fact]
    public void Writes_messages_with_the_stack_trace_of_errors_only_and_flushes_each()
    {
        LogManager manager = Start();
        Assert.Equal(Path.Combine(LogFolder, "debug_log[2024-05-01_13-07].txt"), manager.FilePath);
        Log.Info("hello 你好");
        Log.Warning("careful");
        Log.Error("broken");
        try { throw new InvalidOperationException("boom"); }
        catch (InvalidOperationException ex) { Log.Exception(ex); }

        // Read while the file is still open: every message is flushed already.
        string[] lines = ReadShared(manager.FilePath!).Split('\n');
        Assert.Equal(LogManager.StartLine, lines[0]);
        Assert.Equal("hello 你好", lines[1]);
        Assert.Equal("careful", lines[2]);
        Assert.Equal("broken", lines[3]);
        Assert.Contains(nameof(Writes_messages_with_the_stack_trace_of_errors_only_and_flushes_each), lines[4]);
        int exception = Array.IndexOf(lines, "InvalidOperationException: boom");
        Assert.True(exception > 4);
        Assert.Contains("at ", lines[exception + 1]);
        Assert.DoesNotContain(lines.Take(3), l => l.Contains(" at "));
    }

    [Fact]
    public void A_second_start_in_the_same_minute_appends()
    {
        LogManager first = Start();
        Log.Info("first run");
        SceneObject.DestroyImmediate(first.SceneObject);
        LogManager second = Start();
        Log.Info("second run");
        SceneObject.DestroyImmediate(second.SceneObject);

        string text = File.ReadAllText(Path.Combine(LogFolder, LogManager.FileNameFor(Minute)));
        Assert.Equal(LogManager.StartLine + "\nfirst run\n" + LogManager.StartLine + "\nsecond run\n", text);
    }

    [Fact]
    public void Disabling_takes_back_its_callback_only()
    {
        LogManager manager = Start();
        Assert.NotNull(Log.Callback);
        manager.Enabled = false;
        Assert.Null(Log.Callback);
        Log.Info("not written");
        LogHandler other = (_, _, _) => { };
        manager.Enabled = true;
        Log.Callback = other;
        manager.Enabled = false;
        Assert.Same(other, Log.Callback);
        Assert.DoesNotContain("not written", ReadShared(manager.FilePath!));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_reported_once_and_the_game_goes_on()
    {
        Directory.CreateDirectory(Application.PersistentDataPath);
        File.WriteAllText(LogFolder, "a file where the folder should be");
        LogManager manager = Start();
        Log.Info("still running");
        _engine.Step();

        Assert.Null(manager.FilePath);
        Assert.Null(Log.Callback);
        Assert.Single(_engine.Logs, l => l.Type == LogType.Error && l.Message.StartsWith("Failed to open the log file '"));
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
