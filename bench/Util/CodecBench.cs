using BenchmarkDotNet.Attributes;

namespace Bench.Util;

/// <summary>One field per call on a memory stream, against hand-written 4-byte writes and reads on the same stream.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CodecBench
{
    private const int Calls = 1024;
    private readonly MemoryStream _stream = new(new byte[Calls * 4]);
    private readonly byte[] _scratch = new byte[4];

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void StreamWriteRaw()
    {
        _stream.Position = 0;
        for (int i = 0; i < Calls; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(_scratch, i);
            _stream.Write(_scratch, 0, 4);
        }
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void WriteInt()
    {
        _stream.Position = 0;
        for (int i = 0; i < Calls; i++)
            Utils.WriteInt(_stream, i);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int StreamReadRaw()
    {
        _stream.Position = 0;
        int sum = 0;
        for (int i = 0; i < Calls; i++)
        {
            _stream.ReadExactly(_scratch, 0, 4);
            sum += System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(_scratch);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public int ReadInt()
    {
        _stream.Position = 0;
        int sum = 0;
        for (int i = 0; i < Calls; i++)
            sum += Utils.ReadInt(_stream);
        return sum;
    }
}
