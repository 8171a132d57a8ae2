using BenchmarkDotNet.Attributes;

namespace Bench.Util;

/// <summary>The host's table-driven CRC-32 against the library's vectorised one, over 64 MiB.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class Crc32Bench
{
    private byte[] _data = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[64 * 1024 * 1024];
        new Random(42).NextBytes(_data);
        if (Library() != Host())
            throw new InvalidOperationException("The two CRC-32 implementations disagree.");
    }

    [Benchmark(Baseline = true)]
    public uint Library() => System.IO.Hashing.Crc32.HashToUInt32(_data);

    [Benchmark]
    public uint Host() => Utils.ComputeCrc32(_data, Utils.kDefaultSeed, Utils.kDefaultPolynomial);
}
