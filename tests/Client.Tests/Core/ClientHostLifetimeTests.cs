using System.Diagnostics;
using System.Net;
using Client.Tests.Net;
using Client.Tests.Script;
using DevHosts.Game;
using Engine;
using LuaBinding;
using Net.Sockets;

namespace Client.Tests.Core;

/// <summary>
/// Restarts of the client host as the boot flow will do them: every cycle creates the host, uses each
/// service (the scripts hear a real session to the development game server), and disposes it.
/// Counts the whole process's threads and handles, so it runs alone.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ClientHostLifetimeTests : IDisposable
{
    private const int Restarts = 20;
    private const int ThreadTolerance = 8;
    private const int HandleTolerance = 16;
    private const string StateScript = """
        states = {}
        function OnSessionStateChanged(state) states[#states + 1] = state end
        """;

    private readonly ScriptHost _scripts = new();
    private readonly GameServer _server = new(new IPEndPoint(IPAddress.Loopback, 0), maxConnections: 4);

    public ClientHostLifetimeTests() => _server.Start();

    public void Dispose()
    {
        ClientHost.Current?.Dispose();
        _server.Dispose();
        _scripts.Dispose();
    }

    [Fact]
    public void Twenty_restarts_leave_no_service_thread_socket_handle_or_static_behind()
    {
        // Warm-up: the thread pool, the socket engine's completion threads and the server's records.
        RunOneLifetime();
        var (threads, sendingThreads, handles, keptRoots) = Measure();

        for (int i = 0; i < Restarts; i++)
            RunOneLifetime();

        var (threadsAfter, sendingAfter, handlesAfter, keptRootsAfter) = Measure();
        Assert.Equal(sendingThreads, sendingAfter);
        Assert.True(threadsAfter <= threads + ThreadTolerance, $"threads: {threads} before, {threadsAfter} after");
        Assert.True(handlesAfter <= handles + HandleTolerance, $"handles: {handles} before, {handlesAfter} after");
        Assert.Equal(keptRoots, keptRootsAfter);
    }

    private void RunOneLifetime()
    {
        var box = new RecordingBox();
        var host = new ClientHost(new ClientHostOptions { MessageBox = box });
        var first = host.Add(new CountingService());
        var second = host.Add(new CountingService());
        var component = host.AddBehaviour<ProbeBehaviour>();

        Assert.Same(host, ClientHost.Current);
        Assert.Same(host.Caller, LuaCaller.Instance);
        Assert.Same(box, MessageBox.Backend);
        Assert.Same(second, host.Find<CountingService>());
        TimerManager timers = Assert.IsType<TimerManager>(TimerManager.Instance);
        GameSession session = GameSession.Instance;
        Assert.Same(host.Session, session);

        // The scripts hear the session through the host's own wiring.
        LuaState lua = _scripts.NewRuntime(StateScript);
        LuaCaller.Instance.Init(lua);
        session.ConnectSocket("127.0.0.1", _server.Port);
        Assert.True(Pump(session, () => StateCount(lua) == 1), "connected");
        Assert.Equal(1L, _scripts.Eval(lua, "return states[1]"));
        Assert.True(Wait.Until(() => _server.ClientIds.Count == 1), "the server sees the client");
        int id = _server.ClientIds.Single();
        session.SendProtocol(GameMessage.EchoField, GameMessage.Echo([7, 7]).ToBytes());
        var echoes = new List<CS2LuaProtocol>();
        Assert.True(Pump(session, () => { echoes.AddRange(session.GetProtocols()); return echoes.Count == 1; }), "echoed");

        int fired = 0;
        timers.CreateFrameTimer(() => fired++, 1);
        _scripts.Engine.Step();
        Assert.Equal(1, fired);
        MessageBox.Show(string.Empty, "shown", "重试", "退出", _ => { });
        Assert.Single(box.Shown);

        // The restart: the script runtime goes first, then the owner with everything it holds.
        lua.Dispose();
        host.Dispose();

        Assert.Null(ClientHost.Current);
        Assert.NotSame(host.Caller, LuaCaller.Instance);
        Assert.Null(host.Caller.LuaState);
        Assert.Null(TimerManager.Instance);
        Assert.Null(MessageBox.Backend);
        Assert.Throws<InvalidOperationException>(() => GameSession.Instance);
        Assert.True(second.DisposedAt < first.DisposedAt, "disposed in reverse order");
        Assert.Equal(1, first.Disposals);
        Assert.True(component.IsDestroyed);
        Assert.True(timers.IsDestroyed);
        Assert.True(box.Disposed);

        // The old session neither sends nor receives any more.
        Assert.True(session.IsDisposed);
        Assert.True(Wait.Until(() => _server.ClientIds.Count == 0), "the server saw the client leave");
        Assert.False(_server.Send(id, GameMessage.Echo([1])));
        session.Update();
        Assert.Empty(session.GetProtocols());
        Assert.Throws<InvalidOperationException>(() => session.SendProtocol(GameMessage.EchoField, [1]));
        Assert.Throws<InvalidOperationException>(() => session.ConnectSocket("127.0.0.1", _server.Port));
        Assert.Throws<InvalidOperationException>(() => session.SendHttpJson("http://127.0.0.1:1/", "a=1"));
    }

    private long StateCount(LuaState lua) => (long)_scripts.Eval(lua, "return #states")!;

    private static bool Pump(GameSession session, Func<bool> condition) => Wait.Until(() =>
    {
        session.Update();
        return condition();
    });

    private (int Threads, int SendingThreads, int Handles, int KeptRoots) Measure()
    {
        // The game server's own sending thread is the only one that should be left.
        Wait.Until(() => Network.LiveSendingThreads <= 1, TimeSpan.FromSeconds(10));
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        using var process = Process.GetCurrentProcess();
        int handles = Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : process.HandleCount;
        return (process.Threads.Count, Network.LiveSendingThreads, handles, _scripts.Engine.Runtime.PersistentScene.RootObjects.Count);
    }

    private sealed class CountingService : IDisposable
    {
        private static long s_clock;

        public int Disposals { get; private set; }

        public long DisposedAt { get; private set; }

        public void Dispose()
        {
            Disposals++;
            DisposedAt = ++s_clock;
        }
    }

    private sealed class RecordingBox : IMessageBoxBackend, IDisposable
    {
        public List<string> Shown { get; } = new();

        public bool Disposed { get; private set; }

        public void Show(string title, string content, string confirmLabel, string cancelLabel, Action<bool> onResult) => Shown.Add(content);

        public void Dispose() => Disposed = true;
    }
}

/// <summary>A component service that does nothing; its destruction is what the tests look at.</summary>
public sealed class ProbeBehaviour : Behaviour
{
}
