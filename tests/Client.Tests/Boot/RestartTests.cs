using System.Diagnostics;
using Engine;
using LuaBinding;

namespace Client.Tests.Boot;

public class RestartTests
{
    private const string Script = """
        local boots = 0
        function Start()
            print("GAME START")
            local session = GameSession.Instance
        end
        function OnResRelease() print("RES RELEASE") end
        """;

    private static int Starts(BootedClient client) => client.Lines.Count(l => l == "GAME START");

    private static void Restart(BootedClient client)
    {
        int starts = Starts(client);
        SceneObject.FindComponent<GameSceneManager>(includeInactive: true)!.RestartGame();
        client.RunUntil(() => Starts(client) > starts, "the restart's _G.Start");
    }

    [Fact]
    public void Restart_tears_down_in_order_and_boots_a_fresh_runtime()
    {
        using var client = new BootedClient(game => game.Add(BootedClient.InitScript, Script));
        client.Boot();
        client.RunUntilStarted();
        LuaState first = LuaCaller.Instance.LuaState!;
        ClientHost firstHost = ClientHost.Current!;

        Restart(client);

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, LuaCaller.Instance.LuaState);
        Assert.True(firstHost.IsDisposed);
        Assert.NotSame(firstHost, ClientHost.Current);
        Assert.Contains("RES RELEASE", client.Lines);
        Assert.Equal(1, LuaState.LiveCount);
        Assert.Single(AllObjects(), o => o.Name == "GameEnter");
    }

    [Fact]
    public void Twenty_restarts_leave_no_growth_in_objects_runtimes_threads_or_memory()
    {
        using var client = new BootedClient(game => game.Add(BootedClient.InitScript, Script));
        client.Boot();
        client.RunUntilStarted();
        Restart(client);
        Restart(client);

        int objects = AllObjects().Count();
        int threads = Process.GetCurrentProcess().Threads.Count;
        int handles = client.Package.LoadedAssetCount;
        long memory = Settle();

        for (int i = 0; i < 20; i++) Restart(client);

        Assert.Equal(objects, AllObjects().Count());
        Assert.Equal(1, LuaState.LiveCount);
        Assert.Equal(handles, client.Package.LoadedAssetCount);
        Assert.InRange(Process.GetCurrentProcess().Threads.Count, 0, threads + 8);
        Assert.InRange(Settle(), 0, memory + 8 * 1024 * 1024);
    }

    internal static IEnumerable<SceneObject> AllObjects()
    {
        EngineRuntime runtime = EngineRuntime.Current;
        foreach (Scene scene in runtime.LoadedScenes.Append(runtime.PersistentScene))
            foreach (SceneObject root in scene.RootObjects)
                foreach (SceneObject o in Tree(root))
                    yield return o;
    }

    private static IEnumerable<SceneObject> Tree(SceneObject o) => o.Children.SelectMany(Tree).Prepend(o);

    internal static long Settle()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
