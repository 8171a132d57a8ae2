using Engine;

namespace Client.Tests.Boot;

/// <summary>Development mode end to end: the booted client reads its scripts from a folder and takes edits while it runs.</summary>
public sealed class DevelopmentReloadTests : IDisposable
{
    private readonly string _scripts = Path.Combine(Path.GetTempPath(), "dev-scripts-" + Guid.NewGuid().ToString("N"));
    private readonly bool _development = Main.DevelopMent;

    public DevelopmentReloadTests()
    {
        Directory.CreateDirectory(Path.Combine(_scripts, "Game"));
        File.WriteAllText(Path.Combine(_scripts, "Init.lua"), """
            local Hello = require "Game.Hello"
            local seen
            function Start() print("GAME START from files") end
            function Update()
              local text = Hello.Text()
              if text ~= seen then seen = text print("HELLO " .. text) end
            end
            """);
        WriteHello("one");
    }

    public void Dispose()
    {
        Main.DevelopMent = _development;
        Directory.Delete(_scripts, recursive: true);
    }

    private void WriteHello(string text) =>
        File.WriteAllText(Path.Combine(_scripts, "Game", "Hello.lua"), "local M = {}\nfunction M.Text() return \"" + text + "\" end\nreturn M\n");

    [Fact]
    public void An_edited_script_reaches_the_running_game_without_a_restart()
    {
        Main.DevelopMent = true;
        using var client = new BootedClient(game => game.Add(BootedClient.InitScript, "function Start() print('GAME START bundled') end"),
            developmentScripts: [_scripts]);
        client.Boot();
        client.RunUntilStarted();
        Assert.Contains("GAME START from files", client.Lines);
        client.RunUntil(() => client.Logged("HELLO one"), "the first version");

        WriteHello("two");
        client.RunUntil(() => client.Logged("HELLO two"), "the edited version", realSeconds: 10);
        Assert.Contains("Live reload: reloaded 'Game/Hello.lua'.", client.Lines);
        Assert.DoesNotContain(client.Lines, l => l.StartsWith("GAME START", StringComparison.Ordinal) && l != "GAME START from files");
    }

    [Fact]
    public void Outside_development_mode_nothing_is_watched()
    {
        using var client = new BootedClient(game => game.Add(BootedClient.InitScript, "function Start() print('GAME START bundled') end"));
        client.Boot();
        client.RunUntilStarted();
        Assert.Null(SceneObject.FindComponent<LuaLiveReload>(includeInactive: true));
    }
}
