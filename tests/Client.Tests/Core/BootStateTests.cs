/*
 * Checks how values written through static names such as Provider.ResVer pass from one BootState
 * to the next. Creating a ClientHost puts a new state in place that carries the old values over,
 * and disposing the host leaves that state current. Since the statics outlast a test, each test
 * saves the old value first and writes it back in a finally block. Name supplies the reader,
 * writer and sample value for the theory.
 */
using Client.Tests.Net;
using Engine;

namespace Client.Tests.Core;

/// <summary>
/// The boot's state is one object per client host behind the static names: a boot starts from what the one
/// before it left, its host's end clears nothing, and the next boot overwrites only what it sets.
/// </summary>
[Collection(GameSessionCollection.Name)]
public sealed class BootStateTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose()
    {
        // A test that failed midway may have left its host running; it is ended before the engine.
        ClientHost.Current?.Dispose();
        _engine.Dispose();
    }

    // A static name the scripts or the launcher write, a value to write and the value it reads back.
    public static TheoryData<string> Names() =>
    [
        "Provider.ResVer", "Provider.ScreenFit", "Provider.DeviceType", "Main.DevelopMent", "ChatFilterSource.Words",
        "ChatFilterSource.PlatformChannel", "GlobalDefine.sensitiveList", "GlobalDefine.SetConfigurationHost", "BuildKeys.UsePlatform",
    ];

    /// <summary>
    /// The two delegates run later, but the sample value is worked out at the call, so
    /// Main.DevelopMent and the platform get a value unlike the present one. For
    /// SetConfigurationHost the reader gives the full serverPath while the writer takes only a
    /// host, so Host cuts the path before ServerPathJson/ and the same path must be composed again.
    /// A path without that marker would make the slice throw.
    /// </summary>
    private static (Func<object?> Read, Action<object?> Write, object Value) Name(string name) => name switch
    {
        "Provider.ResVer" => (() => Provider.ResVer, v => Provider.ResVer = (string)v!, "42"),
        "Provider.ScreenFit" => (() => Provider.ScreenFit, v => Provider.ScreenFit = (float)v!, 44f),
        "Provider.DeviceType" => (() => Provider.DeviceType, v => Provider.DeviceType = (DeviceType)v!, DeviceType.andrPad),
        "Main.DevelopMent" => (() => Main.DevelopMent, v => Main.DevelopMent = (bool)v!, !Main.DevelopMent),
        "ChatFilterSource.Words" => (() => ChatFilterSource.Words, v => ChatFilterSource.Words = (IReadOnlyList<string?>?)v, new List<string?> { "bad" }),
        "ChatFilterSource.PlatformChannel" => (() => ChatFilterSource.PlatformChannel, v => ChatFilterSource.PlatformChannel = (string?)v, "norvale"),
        "GlobalDefine.sensitiveList" => (() => GlobalDefine.sensitiveList, v => GlobalDefine.sensitiveList = (List<WordsData>?)v, new List<WordsData>()),
        "GlobalDefine.SetConfigurationHost" => (() => GlobalDefine.serverPath, v => GlobalDefine.SetConfigurationHost(Host((string)v!)),
            "http://127.0.0.1:9001/ServerPathJson/dravik01_vl.txt"),
        "BuildKeys.UsePlatform" => (() => BuildKeys.Platform, v => BuildKeys.UsePlatform((string)v!), BuildKeys.Platform == PlatformStr.ios ? PlatformStr.adr : PlatformStr.ios),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such case"),
    };

    // The configuration host an address was composed from.
    private static string Host(string serverPath) => serverPath[..(serverPath.IndexOf("ServerPathJson/", StringComparison.Ordinal))];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_value_written_before_a_boot_lives_on_in_it_and_after_its_host_has_ended(string name)
    {
        var (read, write, value) = Name(name);
        object? old = read();
        BootState before = BootState.Current;
        try
        {
            write(value);
            Assert.Equal(value, read());
            var host = new ClientHost();
            // Creating the host swaps in a state of its own, so the value read back below was
            // carried over, not merely left in the old object.
            Assert.NotSame(before, BootState.Current);
            Assert.Same(host.Boot, BootState.Current);
            Assert.Equal(value, read());
            host.Dispose();
            Assert.Same(host.Boot, BootState.Current);
            Assert.Equal(value, read());
        }
        finally
        {
            // The writer acts on whichever state is current by now, which is the host's once one
            // was created.
            write(old);
        }
    }

    [Fact]
    public void The_next_boot_overwrites_what_it_sets_and_leaves_the_last_boots_state_as_it_was()
    {
        string old = Provider.ResVer;
        try
        {
            var first = new ClientHost();
            Provider.ResVer = "1";
            first.Dispose();
            using var second = new ClientHost();
            Assert.Equal("1", Provider.ResVer);
            Provider.ResVer = "2";
            // The 2 went into the second host's state alone, so the first host's object still
            // holds what it had at its end.
            Assert.Equal("1", first.Boot.ResVer);
            Assert.Equal("2", second.Boot.ResVer);
        }
        finally
        {
            Provider.ResVer = old;
        }
    }

    [Fact]
    public void A_component_slot_lives_on_into_the_next_boot_until_it_is_emptied()
    {
        LuaManager? oldScripts = Provider.LuaMgr;
        try
        {
            var holder = new SceneObject("slots");
            LuaManager scripts = holder.AddComponent<LuaManager>();
            Provider.LuaMgr = scripts;
            Assert.Same(scripts, BootState.Current.Service<LuaManager>());
            using var host = new ClientHost();
            Assert.Same(scripts, Provider.LuaMgr);
            // Clearing the static name must empty the slot that Service reads, in the state the
            // new host made current.
            Provider.LuaMgr = null;
            Assert.Null(BootState.Current.Service<LuaManager>());
        }
        finally
        {
            Provider.LuaMgr = oldScripts;
        }
    }
}
