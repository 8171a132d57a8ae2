using Google.Protobuf;

namespace LuaBinding.Protobuf.Wire;

/// <summary>A CodedOutputStream over a reusable <see cref="ByteSink"/>.</summary>
internal sealed class PbWriter : IHoldsScriptMemory
{
    private readonly ByteSink _sink;

    public PbWriter(int bufferSize = 1024)
    {
        _sink = new ByteSink();
        Out = new CodedOutputStream(_sink, bufferSize, leaveOpen: true);
    }

    public CodedOutputStream Out { get; }

    /// <summary>Everything written so far (flushes first).</summary>
    public ReadOnlyMemory<byte> Written
    {
        get
        {
            Out.Flush();
            return _sink.Memory;
        }
    }

    public ReadOnlySpan<byte> WrittenSpan
    {
        get
        {
            Out.Flush();
            return _sink.Span;
        }
    }

    public int Length
    {
        get
        {
            Out.Flush();
            return (int)_sink.Length;
        }
    }

    public void Reset()
    {
        Out.Flush();
        _sink.Clear();
    }

    /// <summary>Empties the writer and gives its memory back (a script's buffer: delete, or collected).</summary>
    public void Release()
    {
        try
        {
            Out.Flush();
        }
        finally
        {
            // Also when the flush itself went past the memory limit.
            _sink.Release();
        }
    }

    public void ReleaseScriptMemory() => Release();

    /// <summary>Counts the writer's growth against the runtime of <paramref name="L"/>.</summary>
    public void Attach(IntPtr L) => _sink.Attach(L);

    /// <summary>
    /// Empties the writer after a call; see <see cref="ByteSink.Settle"/>. Not flushed: after a failed
    /// encode that could grow the sink again; what the coded stream still holds goes at the next reset.
    /// </summary>
    public void Settle() => _sink.Settle();

    public void Truncate(int length)
    {
        Out.Flush();
        _sink.Truncate(length);
    }

    public void AppendRaw(ReadOnlySpan<byte> bytes)
    {
        Out.Flush();
        _sink.Write(bytes);
    }

    /// <summary>Inserts the varint length of everything from <paramref name="start"/> on, at <paramref name="start"/>.</summary>
    public void InsertLength(int start)
    {
        Out.Flush();
        int length = (int)_sink.Length - start;
        Span<byte> varint = stackalloc byte[10];
        int n = VarintCodec.Write(varint, (ulong)length);
        _sink.Insert(start, varint[..n]);
    }

    /// <summary>Writes a length-delimited field value (length then bytes).</summary>
    public void WriteBytes(ReadOnlyMemory<byte> bytes) => Out.WriteBytes(UnsafeByteOperations.UnsafeWrap(bytes));
}
