using Engine;
using Engine.Desktop;

namespace Client.Tests.Diag;

/// <summary>The console's SDK view over the desktop native side, which records every call the game makes.</summary>
public sealed class Console4BuildSdkTests : IDisposable
{
    private readonly DesktopNativeSide _native = new();
    private readonly HeadlessEngine _engine;
    private readonly Console4Build _console;

    public Console4BuildSdkTests()
    {
        _engine = new HeadlessEngine(native: _native);
        _console = _engine.Add<Console4Build>("Console");
        _engine.Step();
    }

    public void Dispose() => _engine.Dispose();

    private static void Aggregator(string method, params object?[] args)
    {
        using NativeClass c = NativeClass.Find(DesktopAggregatorSdk.ClassName);
        c.CallStatic(method, args);
    }

    private List<string> Listed() => _engine.Texts().Where(t => t.FontSize == 26).Select(t => t.Text!).ToList();

    private void OpenSdkView()
    {
        _engine.Key(KeyCode.BackQuote);
        _engine.Click(_engine.PointOn("SDK"));
        _engine.Step();
        Assert.True(_console.IsSdkView);
    }

    [Fact]
    public void The_sdk_toggle_lists_the_calls_in_order_with_tokens_masked_and_the_log_comes_back()
    {
        Log.Info("a log line");
        Aggregator("createRole", "{\"roleId\":\"R1\",\"token\":\"9f2c44d0e1\"}");
        Aggregator("enterGame", "{\"roleId\":\"R1\"}");
        Assert.True(NativeClass.Find(DesktopAggregatorSdk.ClassName).CallStatic<bool>("isChannelHasExitDialog"));
        OpenSdkView();

        Assert.Equal(
            [
                "AggregatorNative.createRole(\"{\"roleId\":\"R1\",\"token\":\"9f2c…\"}\")",
                "AggregatorNative.enterGame(\"{\"roleId\":\"R1\"}\")",
                "AggregatorNative.isChannelHasExitDialog()",
            ],
            Listed());
        Assert.DoesNotContain(_engine.TextLines(), l => l.Contains("9f2c44d0e1"));
        // The record itself keeps the token for the tests and the SDK stand-in.
        Assert.Contains("9f2c44d0e1", (string)_native.Calls.Calls[0].Args[0]!);

        // A call made while the view is open joins at the bottom on the next frame.
        Aggregator("getChannelType");
        _engine.Step();
        Assert.Equal("AggregatorNative.getChannelType()", Listed()[^1]);

        _engine.Click(_engine.PointOn("SDK"));
        _engine.Step();
        Assert.False(_console.IsSdkView);
        Assert.Contains("a log line", Listed());
        Assert.DoesNotContain(Listed(), l => l.StartsWith("AggregatorNative."));
    }

    [Fact]
    public void Clear_in_the_sdk_view_hides_the_calls_so_far_and_keeps_the_log_and_the_record()
    {
        Log.Info("kept");
        Aggregator("enterGame", "{}");
        OpenSdkView();
        _engine.Click(_engine.PointOn("Clear"));
        Assert.Empty(_console.ListedSdkCalls());
        Assert.Single(_native.Calls.Calls);
        Assert.Contains(_console.CatchedLogs, l => l.Message == "kept");

        Aggregator("createRole", "{}");
        _engine.Step();
        Assert.Equal(["AggregatorNative.createRole(\"{}\")"], Listed());

        // A record its owner cleared starts the list over.
        _native.Calls.Clear();
        Aggregator("getChannelType");
        _engine.Step();
        Assert.Equal(["AggregatorNative.getChannelType()"], Listed());
    }

    [Fact]
    public void The_sdk_list_is_trimmed_and_collapsed_as_the_log_is()
    {
        for (int i = 0; i < 5; i++) Aggregator("createRole", "{\"n\":" + i + "}");
        Aggregator("getChannelType");
        Aggregator("getChannelType");
        Aggregator("createRole", "{\"n\":4}");
        _console.numMaxCount = 4;
        OpenSdkView();
        Assert.Equal(
            ["AggregatorNative.createRole(\"{\"n\":4}\")", "AggregatorNative.getChannelType()", "AggregatorNative.getChannelType()", "AggregatorNative.createRole(\"{\"n\":4}\")"],
            Listed());
        _engine.Click(_engine.PointOn("Collapse"));
        _engine.Step();
        Assert.Equal(["AggregatorNative.createRole(\"{\"n\":4}\")", "AggregatorNative.getChannelType()", "AggregatorNative.createRole(\"{\"n\":4}\")"], Listed());
    }

    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("{\"uid\":\"u1\",\"token\":\"abcdef123\"}", "{\"uid\":\"u1\",\"token\":\"abcd…\"}")]
    [InlineData("{\"accessToken\" : \"abcdef\",\"TOKEN\":\"xyz\"}", "{\"accessToken\" : \"abcd…\",\"TOKEN\":\"…\"}")]
    [InlineData("{\"token\":\"ab\\\"cdef\"}", "{\"token\":\"ab\\\"…\"}")]
    [InlineData("{\"token\":\"\"}", "{\"token\":\"\"}")]
    [InlineData("uid=7&token=abcdef123&x=1", "uid=7&token=abcd…&x=1")]
    [InlineData("login_token=zyxwvu;next", "login_token=zyxw…;next")]
    [InlineData("a token is not a value", "a token is not a value")]
    public void Tokens_in_text_are_masked_as_in_the_log(string text, string shown)
    {
        Assert.Equal(shown, TokenMask.MaskIn(text));
    }
}
