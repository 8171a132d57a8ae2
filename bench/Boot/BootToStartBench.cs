using System.Security.Cryptography;
using System.Text;
using Assets;
using BenchmarkDotNet.Attributes;
using Bundler;
using DevHosts;
using Engine;
using LuaBinding;
using LuaBinding.Generated;

namespace Bench.Boot;

/// <summary>
/// The client's boot from the first scene to the scripts' "_G.Start" against the development hosts on loopback,
/// with 250 code assets, on a fake clock: the six fixed half-second waits of the runtime steps pass in fake time,
/// so what is measured is the work (server list, update check, scenes, code loading, runtime start). The baseline
/// is the bare minimum of the same job: read the 250 code assets from the installed bundles, start a runtime,
/// register the host classes and run the entry script.
/// </summary>
[MemoryDiagnoser]
public class BootToStartBench
{
    private const int CodeAssets = 250;

    private string _root = "";
    private string _installed = "";
    private string _downloads = "";
    private string _publicKey = "";
    private DevelopmentHosts _hosts = null!;
    private string _repository = "";

    [GlobalSetup]
    public void Setup()
    {
        _repository = RepositoryRoot();
        _root = Path.Combine(Path.GetTempPath(), "boot-bench-" + Guid.NewGuid().ToString("N"));
        string game = Path.Combine(_root, "game");
        string art = Path.Combine(_repository, "game", "Assets", "Art", "UI");
        foreach (string file in Directory.EnumerateFiles(art, "*", SearchOption.AllDirectories))
            Write(game, Path.Combine("Assets", "Art", "UI", Path.GetRelativePath(art, file)), File.ReadAllBytes(file));
        var init = new StringBuilder();
        for (int i = 0; i < CodeAssets; i++)
        {
            Write(game, "Assets/Art/_Lua/Game/Module" + i + ".lua", Encoding.UTF8.GetBytes(
                "local M = {}\n" + string.Concat(Enumerable.Repeat("function M.f" + i + "(x) return x * " + i + " end\n", 30)) + "return M\n"));
            init.Append("require \"Game.Module").Append(i).Append("\"\n");
        }
        init.Append("function Start() BOOTED = true end\n");
        Write(game, "Assets/Art/_Lua/Init.lua", Encoding.UTF8.GetBytes(init.ToString()));
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = key.ExportPkcs8PrivateKeyPem();
        _publicKey = key.ExportSubjectPublicKeyInfoPem();
        _installed = Path.Combine(_root, "installed");
        _downloads = Path.Combine(_root, "downloads");
        GameBundler.Build(new BundlerSettings { GameFolder = game, Platform = "bench", InstalledFolder = _installed, UpdateHostFolder = Path.Combine(_root, "host"), SigningKeyPem = pem });
        Log.ConsoleOutput = false;
        _hosts = new DevelopmentHosts(Path.Combine(_root, "host", "bench"), null);
        ClientStart.Apply(new ClientStartOptions { ConfigurationHost = _hosts.Configuration.BaseAddress });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hosts.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "read 250 code assets, start a runtime, run the entry script")]
    public bool PlainStart()
    {
        using var package = new AssetPackage(new AssetPackageSettings { InstalledPath = _installed, DownloadPath = _downloads });
        using var engine = new EngineRuntime(new EngineOptions { Assets = package, DataPath = _root, PersistentDataPath = Path.Combine(_root, "persistent") });
        package.Initialize(VerifyMode.Hash);
        var reader = new LuaFileReader();
        LuaBaseScripts.AddTo(reader);
        foreach (AssetInfo asset in package.AllAssets.Where(a => a.Path.Contains("/_Lua/", StringComparison.Ordinal)))
        {
            AssetHandle handle = package.Load<TextAsset>(asset.Path)!;
            reader.AddCode(asset.Path.Replace("Assets/Art/_Lua/", "").Replace(".lua", ""), handle.AssetAs<TextAsset>()!.Bytes);
            handle.Release();
        }
        using var state = new LuaState(reader);
        state.Start();
        ClientLuaExports.Register(state);
        state.DoFile("Init.lua");
        state.DoString("Start()");
        return state.DoString("return BOOTED") is true;
    }

    [Benchmark(Description = "boot from the first scene to _G.Start (fixed waits excluded)")]
    public bool Boot()
    {
        Main.ResetServerValues();
        var clock = new FakeClock();
        using var package = new AssetPackage(new AssetPackageSettings { InstalledPath = _installed, DownloadPath = _downloads, PublicKeyPem = _publicKey, UpdateHostUrl = _hosts.Update!.BaseAddress });
        string scenes = Path.Combine(_repository, "game", "Scenes");
        using var engine = new EngineRuntime(new EngineOptions
        {
            Clock = clock,
            Assets = package,
            DataPath = _root,
            PersistentDataPath = Path.Combine(_root, "persistent"),
            SceneSource = name => File.ReadAllText(Path.Combine(scenes, name + ".json")),
        });
        ClientStart.LoadFirstScene();
        var timeout = System.Diagnostics.Stopwatch.StartNew();
        while (LuaCaller.Instance.LuaState?.DoString("return BOOTED") is not true)
        {
            if (timeout.Elapsed.TotalSeconds > 30) throw new TimeoutException("The boot did not reach _G.Start.");
            clock.AdvanceSeconds(0.05);
            engine.RunFrame();
        }
        return true;
    }

    private static void Write(string game, string relative, byte[] bytes)
    {
        string file = Path.Combine(game, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Failed to find the repository root above the benchmark's folder.");
    }
}
