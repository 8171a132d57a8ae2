using System.Collections;
using Engine;

namespace Client.Tests.Util;

public sealed class CopyFileTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly TempTree _tree = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly List<(string Message, LogType Type)> _logs = new();
    private readonly LogHandler _recorder;

    public CopyFileTests()
    {
        _recorder = (message, _, type) => { lock (_logs) _logs.Add((message, type)); };
        Log.MessageReceived += _recorder;
        Log.ConsoleOutput = false;
        Utils.SetCopyState(string.Empty, string.Empty, false);
    }

    public void Dispose()
    {
        Log.MessageReceived -= _recorder;
        Log.ConsoleOutput = true;
        Utils.MaxCopyBytes = Utils.DefaultMaxCopyBytes;
        Utils.SetCopyState(string.Empty, string.Empty, false);
        _server.Dispose();
        _tree.Dispose();
    }

    private static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    // Drives the routine as the engine's runner does: a yielded task is waited for (bounded), then resumed.
    private static void Drive(IEnumerator routine)
    {
        int steps = 0;
        while (routine.MoveNext())
        {
            Assert.True(++steps < 1000, "the routine kept yielding");
            if (routine.Current is Task task)
                Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(Bound), "the copy did not finish in time");
        }
    }

    private bool? Copy(string src, string dst)
    {
        bool? result = null;
        Drive(Utils.CopyFile(src, dst, ok => result = ok));
        return result;
    }

    public static TheoryData<string> SourceKinds => new() { "http", "file uri", "local path" };

    private string SourceOf(string kind, string name, byte[] body)
    {
        switch (kind)
        {
            case "http":
                _server.Serve("/" + name, body);
                return _server.BaseAddress + name;
            default:
                string path = _tree.Root + "src/" + name;
                Directory.CreateDirectory(_tree.Root + "src");
                File.WriteAllBytes(path, body);
                return kind == "file uri" ? new Uri(path).AbsoluteUri : path;
        }
    }

    [Theory]
    [MemberData(nameof(SourceKinds))]
    public void Copies_one_file_without_manifest(string kind)
    {
        byte[] body = Bytes(200_000, 1);
        string src = SourceOf(kind, "bundle.ab", body);
        SourceOf(kind, "bundle.ab.manifest", Bytes(10, 2));
        Directory.CreateDirectory(_tree.Root + "dst");

        Assert.True(Copy(src, _tree.Root + "dst/bundle.ab"));
        Assert.Equal(body, File.ReadAllBytes(_tree.Root + "dst/bundle.ab"));
        Assert.Equal(["bundle.ab"], _tree.Files("dst"));
    }

    [Theory]
    [MemberData(nameof(SourceKinds))]
    public void Copies_the_manifest_and_leaves_no_stale_bytes(string kind)
    {
        byte[] body = Bytes(5000, 3);
        byte[] manifest = "short"u8.ToArray();
        string src = SourceOf(kind, "bundle.ab", body);
        SourceOf(kind, "bundle.ab.manifest", manifest);
        _tree.Put("dst/bundle.ab.manifest", new string('z', 4096));
        Utils.SetCopyState(src, _tree.Root + "dst/bundle.ab", true);

        Assert.True(Copy(src, _tree.Root + "dst/bundle.ab"));
        Assert.Equal(body, File.ReadAllBytes(_tree.Root + "dst/bundle.ab"));
        Assert.Equal(manifest, File.ReadAllBytes(_tree.Root + "dst/bundle.ab.manifest"));
        Assert.Equal(["bundle.ab", "bundle.ab.manifest"], _tree.Files("dst"));
    }

    // A failed read must not overwrite the destination with an error page or nothing.
    [Theory]
    [MemberData(nameof(SourceKinds))]
    public void Missing_source_leaves_the_destination_and_logs_the_failure(string kind)
    {
        string src = kind switch
        {
            "http" => _server.BaseAddress + "missing.ab",
            "file uri" => new Uri(_tree.Root + "missing.ab").AbsoluteUri,
            _ => _tree.Root + "missing.ab",
        };
        string dst = _tree.Put("dst/kept.ab", "previous");

        Assert.False(Copy(src, dst));
        Assert.Equal("previous", File.ReadAllText(dst));
        Assert.Equal(["kept.ab"], _tree.Files("dst"));
        Assert.Contains(_logs, l => l.Type == LogType.Error && l.Message.StartsWith($"Failed to copy '{src}' to '{dst}': "));
    }

    [Fact]
    public void Missing_manifest_is_reported_after_the_main_file_arrived()
    {
        string src = SourceOf("http", "lonely.ab", [1, 2, 3]);
        Utils.SetCopyState(src, _tree.Root + "lonely.ab", true);
        Assert.False(Copy(src, _tree.Root + "lonely.ab"));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_tree.Root + "lonely.ab"));
        Assert.False(File.Exists(_tree.Root + "lonely.ab.manifest"));
        Assert.Contains(_logs, l => l.Type == LogType.Error && l.Message.Contains("lonely.ab.manifest") && l.Message.Contains("404"));
    }

    [Fact]
    public void Missing_destination_folder_is_reported()
    {
        string src = SourceOf("http", "a.ab", [9]);
        Assert.False(Copy(src, _tree.Root + "no/such/dir/a.ab"));
        Assert.Contains(_logs, l => l.Type == LogType.Error && l.Message.Contains("no/such/dir/a.ab"));
    }

    [Theory]
    [InlineData("", "x")]
    [InlineData("x", "")]
    public void Empty_path_ends_at_once_doing_nothing(string src, string dst)
    {
        IEnumerator routine = Utils.CopyFile(src, dst);
        Assert.False(routine.MoveNext());
        Assert.Equal(0, _server.Requests);
        Assert.Empty(_tree.Files());
    }

    [Fact]
    public void Unsupported_scheme_is_reported()
    {
        Assert.False(Copy("jar:file:///app.apk!/assets/a.ab", _tree.Root + "a.ab"));
        Assert.False(Copy("ftp://127.0.0.1/a.ab", _tree.Root + "a.ab"));
        Assert.Empty(_tree.Files());
    }

    [Fact]
    public void Restarting_the_routine_is_not_supported()
    {
        string src = SourceOf("http", "r.ab", [1]);
        IEnumerator routine = Utils.CopyFile(src, _tree.Root + "r.ab");
        Drive(routine);
        Assert.Throws<NotSupportedException>(routine.Reset);
    }

    [Fact]
    public void Runs_on_the_engines_routine_runner()
    {
        byte[] body = Bytes(70_000, 5);
        string src = SourceOf("http", "engine.ab", body);
        using var engine = new HeadlessEngine();
        var host = engine.Add<RoutineHost>();
        engine.Step(0.02);
        bool? result = null;
        int mainThread = Environment.CurrentManagedThreadId;
        int doneThread = -1;
        host.StartRoutine(Utils.CopyFile(src, _tree.Root + "engine.ab", ok => { result = ok; doneThread = Environment.CurrentManagedThreadId; }));

        var deadline = DateTime.UtcNow + Bound;
        while (result is null && DateTime.UtcNow < deadline)
        {
            engine.Step(0.02);
            Thread.Yield();
        }
        Assert.True(result);
        Assert.Equal(mainThread, doneThread);
        Assert.Equal(body, File.ReadAllBytes(_tree.Root + "engine.ab"));
    }

    private bool Logged(string fragment)
    {
        lock (_logs) return _logs.Any(l => l.Type == LogType.Error && l.Message.Contains(fragment));
    }

    [Theory]
    [MemberData(nameof(SourceKinds))]
    public void A_source_beyond_the_limit_fails_and_leaves_no_file(string kind)
    {
        Utils.MaxCopyBytes = 100_000;
        string src = SourceOf(kind, "big.ab", Bytes(100_001, 7));
        string dst = _tree.Root + "big.ab";
        Assert.False(Copy(src, dst));
        Assert.False(File.Exists(dst));
        Assert.True(Logged("more than the copy limit of 100000 bytes"));
        Assert.Empty(Directory.GetFiles(_tree.Root, "*.part"));
    }

    [Fact]
    public void An_endless_http_body_stops_at_the_limit()
    {
        Utils.MaxCopyBytes = 1 << 20;
        _server.ServeEndless("/endless");
        string dst = _tree.Root + "endless.ab";
        Assert.False(Copy(_server.BaseAddress + "endless", dst));
        Assert.False(File.Exists(dst));
        Assert.True(Logged("larger than the copy limit of 1048576 bytes"));
        Assert.Empty(Directory.GetFiles(_tree.Root, "*.part"));
    }

    [Fact]
    public void A_source_that_is_not_a_regular_file_is_refused()
    {
        if (!OperatingSystem.IsLinux())
            return;
        string dst = _tree.Root + "zero.ab";
        Assert.False(Copy("/dev/zero", dst));
        Assert.False(File.Exists(dst));
        Assert.True(Logged("the source '/dev/zero' is not a regular file"));
    }

    [Fact]
    public void A_destination_that_is_not_a_regular_file_is_left_alone()
    {
        if (!OperatingSystem.IsLinux())
            return;
        string fifo = _tree.Root + "pipe.ab";
        Assert.Equal(0, Run("mkfifo", fifo));
        string src = SourceOf("local path", "p.ab", Bytes(10, 8));
        Assert.False(Copy(src, fifo));
        Assert.True(Logged($"the destination '{fifo}' exists and is not a regular file"));
        Assert.Equal(0, Run("test", "-p", fifo));
    }

    private static int Run(string program, params string[] args)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(program, args) { UseShellExecute = false })!;
        Assert.True(process.WaitForExit(20_000));
        return process.ExitCode;
    }

    private sealed class RoutineHost : Behaviour
    {
    }
}
