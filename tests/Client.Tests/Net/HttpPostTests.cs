using System.Net;
using System.Text;
using Engine;

namespace Client.Tests.Net;

// The session is the running client host's, so these run with the other session tests, one at a time.
[Collection(GameSessionCollection.Name)]
public sealed class HttpPostTests : IDisposable
{
    private readonly RecordingScripts _scripts = new();
    private readonly RecordingBox _box = new();
    private readonly EngineRuntime _runtime;
    private readonly ClientHost _host;
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("net-http-tests-").FullName;

    public HttpPostTests()
    {
        _runtime = new EngineRuntime(new EngineOptions { PersistentDataPath = _dataFolder });
        _host = new ClientHost(new ClientHostOptions { SessionScripts = _scripts, MessageBox = _box });
    }

    public void Dispose()
    {
        _host.Dispose();
        _runtime.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }

    [Fact]
    public void A_reply_reaches_the_scripts_once_on_the_main_thread()
    {
        using var server = new TinyHttpServer((_, _) => (200, "好的 ok"));
        GameSession.Instance.SendHttpJson(server.Url, "name=玩家&level=3");

        Assert.True(Pump(() => _scripts.Replies.Count == 1));
        Assert.Equal(["好的 ok"], _scripts.Replies);
        Assert.Equal(_runtime.MainThreadId, _scripts.ReplyThread);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/x-www-form-urlencoded; charset=UTF-8", request.ContentType);
        Assert.Equal(Encoding.UTF8.GetBytes("name=玩家&level=3"), request.Body);
        Assert.Equal(request.Body.Length, request.ContentLength);
        Assert.Empty(_box.Shown);
    }

    [Fact]
    public void Without_text_the_post_has_no_body_and_no_content_type()
    {
        using var server = new TinyHttpServer((_, _) => (200, ""));
        GameSession.Instance.SendHttpJson(server.Url, null);

        Assert.True(Pump(() => _scripts.Replies.Count == 1));
        var request = Assert.Single(server.Requests);
        Assert.Null(request.ContentType);
        Assert.Empty(request.Body);
        Assert.Equal([""], _scripts.Replies);
    }

    [Fact]
    public void A_refused_post_shows_the_retry_box_once_and_retry_posts_again()
    {
        var url = $"http://127.0.0.1:{LoopbackPeer.ClosedPort()}/post";
        GameSession.Instance.SendHttpJson(url, "a=1");

        Assert.True(Pump(() => _box.Shown.Count == 1));
        Assert.Equal(("", "连接服务器失败,请重试", "重试", "退出"), _box.Shown[0].Texts);
        Assert.Equal(_runtime.MainThreadId, _box.Shown[0].Thread);
        Assert.Empty(_scripts.Replies);

        _box.Shown[0].Answer(true);
        Assert.True(Pump(() => _box.Shown.Count == 2));
        Assert.False(_runtime.QuitRequested);
    }

    [Fact]
    public void Retry_after_an_error_status_sends_the_same_request_afresh()
    {
        var calls = 0;
        using var server = new TinyHttpServer((_, _) => Interlocked.Increment(ref calls) == 1 ? (500, "busy") : (200, "done"));
        GameSession.Instance.SendHttpJson(server.Url, "x=1");
        Assert.True(Pump(() => _box.Shown.Count == 1));
        Assert.Empty(_scripts.Replies);

        _box.Shown[0].Answer(true);
        Assert.True(Pump(() => _scripts.Replies.Count == 1));
        Assert.Equal(["done"], _scripts.Replies);
        Assert.Equal(2, server.Requests.Count);
        Assert.All(server.Requests, r => Assert.Equal(Encoding.UTF8.GetBytes("x=1"), r.Body));
        Assert.Single(_box.Shown);
    }

    [Fact]
    public void Quit_choice_quits_the_application()
    {
        GameSession.Instance.SendHttpJson($"http://127.0.0.1:{LoopbackPeer.ClosedPort()}/", "a=1");
        Assert.True(Pump(() => _box.Shown.Count == 1));
        _box.Shown[0].Answer(false);
        Assert.True(_runtime.QuitRequested);
    }

    [Fact]
    public void A_script_error_on_the_reply_shows_the_box()
    {
        using var server = new TinyHttpServer((_, _) => (200, "reply"));
        _scripts.FailOnReply = true;
        GameSession.Instance.SendHttpJson(server.Url, "a=1");
        Assert.True(Pump(() => _box.Shown.Count == 1));
    }

    [Fact]
    public void Without_a_backend_the_failure_is_logged_and_nothing_else_happens()
    {
        MessageBox.Backend = null;
        var errors = new List<string>();
        LogHandler listen = (message, _, type) =>
        {
            if (type == LogType.Error)
                lock (errors)
                    errors.Add(message);
        };
        Log.MessageReceived += listen;
        try
        {
            GameSession.Instance.SendHttpJson($"http://127.0.0.1:{LoopbackPeer.ClosedPort()}/", "a=1");
            Assert.True(Pump(() => { lock (errors) return errors.Any(e => e.StartsWith("Failed to show the message box", StringComparison.Ordinal)); }));
            lock (errors)
                Assert.Contains(errors, e => e.StartsWith("Failed to post to 'http://127.0.0.1:", StringComparison.Ordinal));
            Assert.False(_runtime.QuitRequested);
            Assert.Empty(_scripts.Replies);
        }
        finally
        {
            Log.MessageReceived -= listen;
        }
    }

    private bool Pump(Func<bool> condition) => Wait.Until(() =>
    {
        _runtime.RunFrame();
        return condition();
    });

    private sealed class RecordingScripts : IGameSessionScripts
    {
        public List<string> Replies { get; } = new();

        public int ReplyThread { get; private set; }

        public bool FailOnReply { get; set; }

        public void CallGameSessionStateChanged(int state)
        {
        }

        public void CallWebRequest(string text)
        {
            if (FailOnReply)
                throw new InvalidOperationException("script error");
            ReplyThread = Environment.CurrentManagedThreadId;
            Replies.Add(text);
        }
    }

    private sealed class RecordingBox : IMessageBoxBackend
    {
        public List<(ValueTuple<string, string, string, string> Texts, int Thread, Action<bool> Answer)> Shown { get; } = new();

        public void Show(string title, string content, string confirmLabel, string cancelLabel, Action<bool> onResult) =>
            Shown.Add(((title, content, confirmLabel, cancelLabel), Environment.CurrentManagedThreadId, onResult));
    }
}
