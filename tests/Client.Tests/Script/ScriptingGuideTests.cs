using System.Net;
using System.Text.RegularExpressions;
using Client.Tests.Net;
using DevHosts;
using DevHosts.Game;

namespace Client.Tests.Script;

/// <summary>The first script of docs/scripting.md runs as written against the development game server.</summary>
[Collection(GameSessionCollection.Name)]
public sealed partial class ScriptingGuideTests : IDisposable
{
    private readonly ScriptHost _host = new();
    private readonly GameServer _server = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly ClientHost _owner;

    public ScriptingGuideTests()
    {
        _owner = new ClientHost(new ClientHostOptions { SessionScripts = _host.Caller });
        _server.Start();
    }

    public void Dispose()
    {
        _server.Dispose();
        _owner.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_example_script_connects_sends_and_logs_the_reply()
    {
        string example = FirstLuaBlock(File.ReadAllText(Path.Combine(TestPaths.RepositoryRoot, "docs", "scripting.md")));
        Assert.InRange(example.Split('\n').Length, 1, 10);
        // The page names the server's default port; this test's server has a port of its own.
        string port = DevHostsCommand.DefaultPort.ToString();
        Assert.Contains(port, example);
        _host.Init(example.Replace(port, _server.Port.ToString()));

        _host.Caller.CallGameStart();
        Assert.True(Wait.Until(() =>
        {
            _host.Caller.CallGameUpdate();
            return _host.Logs.Any(l => l.Message == "reply of 9 bytes");
        }), string.Join("\n", _host.Logs));
    }

    private static string FirstLuaBlock(string markdown)
    {
        Match block = LuaBlock().Match(markdown.ReplaceLineEndings("\n"));
        Assert.True(block.Success, "docs/scripting.md has no lua block");
        return block.Groups[1].Value.TrimEnd('\n');
    }

    [GeneratedRegex("```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();
}
