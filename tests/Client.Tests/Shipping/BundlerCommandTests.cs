using Client.Tests.Boot;

namespace Client.Tests.Shipping;

/// <summary>The bundler's release commands as a publisher types them: exit codes and what they print.</summary>
public sealed class BundlerCommandTests : IDisposable
{
    private readonly Assets.Tests.GameFolder _game = new();
    private readonly string _key;

    public BundlerCommandTests()
    {
        _game.Add(BootedClient.InitScript, "function Start() end");
        _key = Path.Combine(_game.Root, "key.pem");
        File.WriteAllText(_key, _game.PrivateKeyPem);
    }

    private string Release => Path.Combine(_game.Root, "release");

    public static TheoryData<string[], int, string> Refusals => new()
    {
        // A release not above the last one.
        { ["release", "--game", "GAME", "--platform", "linux", "--out", "RELEASE", "--key", "KEY", "--number", "7"], 1,
          "bundler: Failed to publish release 7: the last release in 'RELEASE/linux' is 7, and a release must number above it (players refuse an older one as a replay)." },
        // A rollback to a release there never was.
        { ["rollback", "--out", "RELEASE", "--platform", "linux", "--to", "3", "--key", "KEY"], 1,
          "bundler: Failed to roll back to release 3: 'RELEASE/history/linux/3.versions.json' is not there (the releases are 7)." },
        { ["install", "--out", "RELEASE", "--platform", "windows", "--installed", "ELSEWHERE"], 1, "bundler: Failed to install from 'RELEASE/windows': it holds no release." },
        { ["release", "--game", "GAME", "--platform", "linux"], 2, "--game and --platform and --out are required." },
        { ["rollback", "--out", "RELEASE", "--platform", "linux", "--to", "last"], 2, "--to must be a whole number, 0 or more." },
        { ["release", "--game", "GAME", "--platform", "linux", "--out", "RELEASE", "--version", "3"], 2, "Unknown option '--version' for 'release'." },
        { ["publish", "--game", "GAME"], 2, "Unknown command 'publish'." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_command_says_why_exits_with_its_code_and_leaves_the_release_as_it_was(string[] args, int code, string message)
    {
        BundlerCommand.Succeed("release", "--game", _game.Game, "--platform", "linux", "--out", Release, "--key", _key, "--number", "7");
        string versions = Path.Combine(Release, "linux", "versions.json");
        byte[] before = File.ReadAllBytes(versions);

        (int exit, string output) = BundlerCommand.Run(args.Select(Fill).ToArray());

        Assert.True(exit == code, "exit " + exit + ":\n" + output);
        Assert.StartsWith(message.Replace("RELEASE", Release), output, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(versions));
        Assert.False(Directory.Exists(Path.Combine(_game.Root, "ELSEWHERE")));
    }

    private string Fill(string arg) => arg switch
    {
        "GAME" => _game.Game,
        "RELEASE" => Release,
        "KEY" => _key,
        "ELSEWHERE" => Path.Combine(_game.Root, "ELSEWHERE"),
        _ => arg,
    };

    public void Dispose() => _game.Dispose();
}
