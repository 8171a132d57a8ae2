using System.Text.RegularExpressions;
using Engine;
using LuaBinding;

namespace Client.Tests.Boot;

/// <summary>
/// docs/writing-a-game.md stays true: every fenced block that carries a marker is checked, and every lua block
/// must carry one. A marker is an HTML comment on the line right above the block's opening fence (the page
/// shows nothing of it):
/// <list type="bullet">
/// <item><c>&lt;!-- quoted: PATH --&gt;</c>: the block is found verbatim in the repository's file PATH. Lua may be
/// quoted only from the sample game's stable scripts (<see cref="StableScripts"/>); the other screens change.</item>
/// <item><c>&lt;!-- file: PATH --&gt;</c>: the block is a file of the game (PATH under the game folder, such as
/// "Assets/Art/_Lua/Game/Score.lua" or a template under "Assets/Art/UI/Prefabs/"). The test adds it to the game it
/// bundles, and a later block must use it (name its path or, for a script, its module name).</item>
/// <item><c>&lt;!-- run: TEXT --&gt;</c>: the block runs, in the page's order, as a chunk in the runtime of the
/// sample game booted against the development hosts once its first screen is open; frames are stepped until
/// a log line contains TEXT.</item>
/// </list>
/// A script saved by the page that defines <c>__reload</c> is then reloaded in place, and the numbers its table
/// held must survive, as the page says. The page's one bundler command runs as written, into a folder of the test's own.
/// </summary>
public sealed partial class WritingAGameGuideTests
{
    public static readonly string[] StableScripts =
    [
        "game/Assets/Art/_Lua/Init.lua",
        "game/Assets/Art/_Lua/Game/Net.lua",
        "game/Assets/Art/_Lua/Game/App.lua",
    ];

    private sealed record Block(int Line, string Language, string Marker, string Argument, string Text);

    private static string GuidePath => Path.Combine(TestPaths.RepositoryRoot, "docs", "writing-a-game.md");

    private static List<Block> Blocks()
    {
        string text = File.ReadAllText(GuidePath).ReplaceLineEndings("\n");
        var blocks = new List<Block>();
        foreach (Match m in FencedBlock().Matches(text))
        {
            int line = text[..m.Index].Count(c => c == '\n') + 1;
            string marker = m.Groups["marker"].Success ? m.Groups["marker"].Value : "";
            blocks.Add(new Block(line, m.Groups["lang"].Value, marker, m.Groups["arg"].Value.Trim(), m.Groups["body"].Value));
        }
        Assert.NotEmpty(blocks);
        return blocks;
    }

    private static string Where(Block b) => $"docs/writing-a-game.md:{b.Line} ({b.Marker} {b.Argument})";

    [Fact]
    public void Every_lua_block_carries_a_marker_and_every_marker_is_known()
    {
        foreach (Block b in Blocks())
        {
            if (b.Language == "lua") Assert.True(b.Marker.Length > 0, $"docs/writing-a-game.md:{b.Line}: a lua block without a quoted/file/run marker");
            Assert.True(b.Marker is "" or "quoted" or "file" or "run", $"{Where(b)}: unknown marker");
            Assert.True(b.Marker.Length == 0 || b.Argument.Length > 0, $"{Where(b)}: the marker names nothing");
        }
    }

    [Fact]
    public void Quoted_blocks_are_found_verbatim_in_their_files()
    {
        var quoted = Blocks().Where(b => b.Marker == "quoted").ToList();
        Assert.NotEmpty(quoted);
        foreach (Block b in quoted)
        {
            if (b.Language == "lua") Assert.True(StableScripts.Contains(b.Argument), $"{Where(b)}: lua is quoted only from {string.Join(", ", StableScripts)}");
            string file = Path.Combine(TestPaths.RepositoryRoot, b.Argument);
            Assert.True(File.Exists(file), $"{Where(b)}: no such file");
            Assert.True(File.ReadAllText(file).ReplaceLineEndings("\n").Contains(b.Text, StringComparison.Ordinal), $"{Where(b)}: the block is not in the file as written:\n{b.Text}");
        }
    }

    [Fact]
    public void Files_compile_and_are_used_by_a_later_block()
    {
        List<Block> blocks = Blocks();
        foreach (Block b in blocks.Where(b => b.Marker == "file"))
        {
            Assert.False(Path.IsPathRooted(b.Argument) || b.Argument.Contains("..", StringComparison.Ordinal), $"{Where(b)}: a path inside the game folder");
            string module = ModuleName(b.Argument) ?? b.Argument;
            Assert.True(blocks.Any(o => o.Line > b.Line && (o.Text.Contains('"' + module + '"', StringComparison.Ordinal) || o.Text.Contains(b.Argument, StringComparison.Ordinal))),
                $"{Where(b)}: no later block uses it");
            if (b.Language != "lua") continue;
            var reader = new LuaFileReader();
            LuaBaseScripts.AddTo(reader);
            using var state = new LuaState(reader);
            state.Start();
            // Compiled, not run: a script's body inside a function that is never called.
            try
            {
                state.DoString("return function(...)\n" + b.Text + "\nend", b.Argument);
            }
            catch (LuaException e)
            {
                Assert.Fail($"{Where(b)}: {e.Message}");
            }
        }
    }

    [Fact]
    public void Run_blocks_do_what_the_page_says_in_the_booted_sample_game()
    {
        List<Block> blocks = Blocks();
        Assert.Contains(blocks, b => b.Marker == "run");
        using var client = new BootedClient(game =>
        {
            SampleGamePlayer.Install(game);
            foreach (Block b in blocks.Where(b => b.Marker == "file")) game.Add(b.Argument, b.Text);
        }, nativeSide: true);
        client.Boot();
        // Game/App.lua is the sample's stable screen switcher: once it shows a screen, the game is the scripts'.
        client.RunUntil(() => LuaCaller.Instance.LuaState is { } s && s.DoString("return require('Game.App').Current() ~= nil", "probe.lua") is true, "the game's first screen");

        foreach (Block b in blocks.Where(b => b.Marker == "run"))
        {
            LuaState state = LuaCaller.Instance.LuaState ?? throw new InvalidOperationException("The game's runtime is not running.");
            int seen = client.Engine.Logs.Count;
            try
            {
                state.DoString(b.Text, $"writing-a-game.md:{b.Line}");
            }
            catch (LuaException e)
            {
                Assert.Fail($"{Where(b)}: {e.Message}");
            }
            client.RunUntil(() =>
            {
                // The player agrees to whatever the SDK stand-in asks (a block's login).
                if (client.Native?.OpenDialog is { IsOpen: true } dialog) dialog.Choose(dialog.Choices[0]);
                return client.Engine.Logs.Skip(seen).Any(l => l.Message.Contains(b.Argument, StringComparison.Ordinal));
            }, $"'{b.Argument}' after {Where(b)}", realSeconds: 15);
        }
        // A script with a __reload hook says it keeps its state across a live reload: reload it as development mode would.
        foreach (Block b in blocks.Where(b => b.Marker == "file" && ModuleName(b.Argument) is not null && b.Text.Contains("__reload", StringComparison.Ordinal)))
        {
            LuaState state = LuaCaller.Instance.LuaState!;
            string module = ModuleName(b.Argument)!;
            string numbers = $"local t, out = require '{module}', {{}} for k, v in pairs(t) do if type(v) == 'number' then out[#out + 1] = k .. '=' .. v end end table.sort(out) return table.concat(out, ',')";
            string before = (string)state.DoString(numbers, "probe.lua")!;
            Assert.True(before.Length > 0, $"{Where(b)}: no state in the module's table to keep");
            Assert.Equal(LuaReloadStatus.Reloaded, new LuaModuleReloader(state).Reload(b.Argument["Assets/Art/_Lua/".Length..]));
            string after = (string)state.DoString(numbers, "probe.lua")!;
            Assert.True(before == after, $"{Where(b)}: a reload lost the module's state ({before} before, {after} after)");
        }
        Assert.Empty(client.Errors);
    }

    // The page's bundler command, run as written (its relative paths put under a folder of the test's own),
    // with a key made as the page says: both sides are written where the page says, with the version it gives.
    [Fact]
    public void The_hot_update_command_builds_the_installed_copy_and_the_host_files_it_describes()
    {
        const string prefix = "    dotnet run --project tools/Bundler -- ";
        string line = File.ReadAllLines(GuidePath).Single(l => l.StartsWith(prefix, StringComparison.Ordinal));
        string[] args = line[prefix.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string work = Path.Combine(Path.GetTempPath(), "guide-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            string Option(string name) => args[Array.IndexOf(args, name) + 1];
            using (var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                File.WriteAllText(Path.Combine(work, Option("--key")), key.ExportPkcs8PrivateKeyPem());
            string[] run = args.Select((a, i) => i > 0 && args[i - 1] is "--installed" or "--host" or "--key" ? Path.Combine(work, a)
                : i > 0 && args[i - 1] == "--game" ? Path.Combine(TestPaths.RepositoryRoot, a) : a).ToArray();

            object? exit = typeof(Bundler.GameBundler).Assembly.EntryPoint!.Invoke(null, [run]);
            Assert.Equal(0, exit);
            string hostFolder = Path.Combine(work, Option("--host"), Option("--platform"));
            Assert.True(File.Exists(Path.Combine(hostFolder, "versions.json")), "no versions.json in " + hostFolder);
            Assert.True(File.Exists(Path.Combine(hostFolder, "versions.json.sig")));
            Assert.NotEmpty(Directory.GetFiles(hostFolder, "*.bundle"));
            Assert.True(File.Exists(Path.Combine(work, Option("--installed"), Bundler.GameBundler.PublicKeyFile)));
            using var manifest = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Directory.GetFiles(hostFolder, "*.manifest.json").Single()));
            Assert.Equal(int.Parse(Option("--version"), System.Globalization.CultureInfo.InvariantCulture), manifest.RootElement.GetProperty("version").GetInt32());
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    // "Assets/Art/_Lua/Game/Score.lua" is required as "Game.Score".
    private static string? ModuleName(string path)
    {
        const string root = "Assets/Art/_Lua/";
        return path.StartsWith(root, StringComparison.Ordinal) && path.EndsWith(".lua", StringComparison.Ordinal)
            ? path[root.Length..^4].Replace('/', '.')
            : null;
    }

    [GeneratedRegex(@"(?:<!-- (?<marker>[a-z]+):(?<arg>[^\n]*?) -->\n)?```(?<lang>[a-z]*)\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex FencedBlock();
}
