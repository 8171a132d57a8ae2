using Client.Tests.Net;
using Engine;
using LuaBinding;

namespace Client.Tests.Core;

/// <summary>What the owner of the host services promises beyond one lifetime: no owner, one owner, a failing service, work under way.</summary>
[Collection(GameSessionCollection.Name)]
public sealed class ClientHostTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose()
    {
        ClientHost.Current?.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Without_a_host_the_accessors_hold_nothing_and_say_why()
    {
        Assert.Null(ClientHost.Current);
        var session = Assert.Throws<InvalidOperationException>(() => GameSession.Instance);
        Assert.Equal("Failed to reach the game session: no client host is running; the boot sequence creates one.", session.Message);
        Assert.Null(TimerManager.Instance);
        Assert.Null(MessageBox.Backend);
        Assert.Throws<InvalidOperationException>(() => MessageBox.Backend = new NoBox());

        // The caller answers, with nothing bound, and refuses to bind a runtime it would keep past any host.
        LuaCaller caller = LuaCaller.Instance;
        caller.CallGameUpdate();
        caller.CallGameSessionStateChanged(1);
        Assert.Null(caller.LuaState);
        using var lua = new LuaState(new LuaFileReader());
        var bind = Assert.Throws<InvalidOperationException>(() => caller.Init(lua));
        Assert.Equal("Failed to bind the scripts: no client host is running; the boot sequence creates one.", bind.Message);
    }

    [Fact]
    public void One_host_runs_at_a_time_on_the_main_thread_and_a_disposed_one_refuses_new_services()
    {
        Exception? offMain = null;
        var other = new Thread(() => offMain = Record.Exception(() => new ClientHost()));
        other.Start();
        Assert.True(other.Join(LoopbackPeer.Patience));
        Assert.Equal("Failed to create the client host: scene objects may only be used on the main thread.", Assert.IsType<InvalidOperationException>(offMain).Message);
        Assert.Null(ClientHost.Current);

        var host = new ClientHost();
        var second = Assert.Throws<InvalidOperationException>(() => new ClientHost());
        Assert.Equal("Failed to create the client host: one is already running; dispose it first.", second.Message);
        Assert.Same(host, ClientHost.Current);

        host.Dispose();
        host.Dispose();
        Assert.True(host.IsDisposed);
        Assert.Throws<InvalidOperationException>(() => host.Add(new Throwing()));
        Assert.Throws<InvalidOperationException>(() => host.Session);
        using var next = new ClientHost();
        Assert.Same(next, ClientHost.Current);
    }

    [Fact]
    public void A_service_that_fails_to_end_is_logged_and_the_others_still_end()
    {
        var host = new ClientHost();
        var before = new Counting();
        host.Add(before);
        host.Add(new Throwing());
        var after = new Counting();
        host.Add(after);
        Assert.Throws<InvalidOperationException>(() => host.Add(after));

        host.Dispose();

        Assert.Equal((1, 1), (before.Disposals, after.Disposals));
        Assert.Contains(_engine.Logs, l => l.Type == LogType.Error && l.Message.StartsWith("Failed to end the service 'Throwing': System.InvalidOperationException: cannot end", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disposed_session_is_replaced_by_a_fresh_one_wired_to_the_same_scripts()
    {
        var scripts = new RecordingScripts();
        using var host = new ClientHost(new ClientHostOptions { SessionScripts = scripts });
        GameSession first = GameSession.Instance;
        first.Dispose();
        GameSession fresh = GameSession.Instance;

        Assert.NotSame(first, fresh);
        Assert.Same(scripts, fresh.Scripts);
        Assert.Same(fresh, GameSession.Instance);
    }

    [Fact]
    public void The_timers_created_last_while_the_host_runs_are_the_instance_until_destroyed()
    {
        using var host = new ClientHost();
        TimerManager own = Assert.IsType<TimerManager>(TimerManager.Instance);
        var later = _engine.Add<TimerManager>("TimeSys");
        Assert.Same(later, TimerManager.Instance);

        SceneObject.DestroyImmediate(later.SceneObject);
        Assert.Null(TimerManager.Instance);
        Assert.False(own.IsDestroyed);
    }

    [Fact]
    public void A_post_under_way_when_the_host_ends_reaches_neither_the_scripts_nor_the_box()
    {
        var scripts = new RecordingScripts();
        var box = new CountingBox();
        using var release = new ManualResetEventSlim();
        using var server = new TinyHttpServer((_, _) =>
        {
            release.Wait(LoopbackPeer.Patience);
            return (200, "late");
        });
        var host = new ClientHost(new ClientHostOptions { SessionScripts = scripts, MessageBox = box });
        GameSession.Instance.SendHttpJson(server.Url, "a=1");
        Assert.True(Wait.Until(() => server.Requests.Count == 1));

        host.Dispose();
        release.Set();

        Assert.True(Wait.Until(() =>
        {
            _engine.Step();
            return _engine.Logs.Any(l => l.Message == $"Dropped the post to '{server.Url}': the game session was disposed.");
        }));
        Assert.Empty(scripts.Replies);
        Assert.Equal(0, box.Shown);
    }

    private sealed class Counting : IDisposable
    {
        public int Disposals { get; private set; }

        public void Dispose() => Disposals++;
    }

    private sealed class Throwing : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("cannot end");
    }

    private sealed class NoBox : IMessageBoxBackend
    {
        public void Show(string title, string content, string confirmLabel, string cancelLabel, Action<bool> onResult)
        {
        }
    }

    private sealed class CountingBox : IMessageBoxBackend
    {
        public int Shown { get; private set; }

        public void Show(string title, string content, string confirmLabel, string cancelLabel, Action<bool> onResult) => Shown++;
    }
}
