using System.Security.Cryptography;
using System.Text;
using Assets;
using BenchmarkDotNet.Attributes;
using Bundler;
using Engine;
using Engine.Desktop;

namespace Bench.Assets;

/// <summary>
/// Loads through the asset package from an installed copy: 1,000 small textures synchronously against
/// decoding the same PNG bytes straight from memory, and 250 code assets asynchronously (frames run
/// until all are done) against loading them synchronously.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AssetLoadBench
{
    private const int Textures = 1000;
    private const int CodeAssets = 250;

    private string _root = "";
    private EngineRuntime _engine = null!;
    private AssetPackage _package = null!;
    private readonly List<byte[]> _pngs = new();
    private readonly List<string> _texturePaths = new();
    private readonly List<string> _codePaths = new();
    private readonly List<AssetHandle> _held = new();

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "asset-bench-" + Guid.NewGuid().ToString("N"));
        string game = Path.Combine(_root, "game");
        for (int i = 0; i < Textures; i++)
        {
            var tex = Texture2D.Solid(16, 16, Color.FromBytes((byte)i, (byte)(i >> 2), 200));
            tex.SetPixel(i % 16, 3, Color.White);
            byte[] png = PngEncoder.Encode(tex);
            _pngs.Add(png);
            string path = "Assets/Art/Icons/set" + (i / 100) + "/icon" + i + ".png";
            _texturePaths.Add(path);
            Write(game, path, png);
        }
        for (int i = 0; i < CodeAssets; i++)
        {
            string path = "Assets/Art/_Lua/Module" + i + ".lua";
            _codePaths.Add(path);
            Write(game, path, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("local value" + i + " = " + i + " -- module body\n", 40))));
        }
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string installed = Path.Combine(_root, "installed");
        GameBundler.Build(new BundlerSettings { GameFolder = game, Platform = "bench", InstalledFolder = installed, SigningKeyPem = key.ExportPkcs8PrivateKeyPem() });

        Log.ConsoleOutput = false;
        _package = new AssetPackage(new AssetPackageSettings { InstalledPath = installed, DownloadPath = Path.Combine(_root, "downloads"), UnloadDelayFrames = 0 });
        _engine = new EngineRuntime(new EngineOptions { Assets = _package, PersistentDataPath = Path.Combine(_root, "persistent"), DataPath = _root });
        _package.Initialize(VerifyMode.Size);
    }

    private static void Write(string game, string assetPath, byte[] bytes)
    {
        string file = Path.Combine(game, assetPath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        foreach (AssetHandle h in _held) h.Release();
        _held.Clear();
        _package.ReleaseAll();
    }

    [Benchmark(Baseline = true, Description = "decode 1,000 PNGs from memory")]
    [BenchmarkCategory("textures")]
    public int DecodeTexturesDirectly()
    {
        int pixels = 0;
        foreach (byte[] png in _pngs)
        {
            Texture2D t = Texture2D.Decode("icon", png);
            pixels += t.Width;
            EngineObject.Destroy(t);
        }
        return pixels;
    }

    [Benchmark(Description = "package: load 1,000 textures synchronously")]
    [BenchmarkCategory("textures")]
    public int LoadTexturesSync()
    {
        int pixels = 0;
        foreach (string path in _texturePaths)
        {
            AssetHandle h = _package.Load<Texture2D>(path)!;
            pixels += h.AssetAs<Texture2D>()!.Width;
            _held.Add(h);
        }
        return pixels;
    }

    [Benchmark(Baseline = true, Description = "package: load 250 code assets synchronously")]
    [BenchmarkCategory("code")]
    public int LoadCodeSync()
    {
        int bytes = 0;
        foreach (string path in _codePaths)
        {
            AssetHandle h = _package.Load<TextAsset>(path)!;
            bytes += h.AssetAs<TextAsset>()!.Bytes.Length;
            _held.Add(h);
        }
        return bytes;
    }

    [Benchmark(Description = "package: load 250 code assets asynchronously")]
    [BenchmarkCategory("code")]
    public int LoadCodeAsync()
    {
        foreach (string path in _codePaths) _held.Add(_package.LoadAsync<TextAsset>(path)!);
        int frames = 0;
        while (!_held.TrueForAll(h => h.IsDone))
        {
            _engine.RunFrame();
            frames++;
        }
        return frames;
    }

    [GlobalCleanup]
    public void TearDown()
    {
        _package.Dispose();
        _engine.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
