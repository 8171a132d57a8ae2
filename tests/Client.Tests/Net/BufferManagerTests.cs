using Net;
using Net.Sockets;

namespace Client.Tests.Net;

public class BufferManagerTests
{
    private static IOEventArgs NewRecord() => new((_, _) => { });

    [Theory]
    [InlineData(16384, 8192, new[] { 0, 8192 })]
    [InlineData(10000, 4096, new[] { 0, 4096 })]
    [InlineData(4095, 4096, new int[0])]
    public void Hands_out_whole_slices_then_refuses(int total, int size, int[] offsets)
    {
        var manager = new BufferManager(total, size);
        manager.InitBuffer();
        foreach (var offset in offsets)
        {
            var args = NewRecord();
            Assert.True(manager.SetBuffer(args));
            Assert.Equal(offset, args.Offset);
            Assert.Equal(size, args.Count);
            Assert.Equal(total, args.Buffer!.Length);
        }
        var refused = NewRecord();
        Assert.False(manager.SetBuffer(refused));
        Assert.Null(refused.Buffer);
    }

    [Fact]
    public void Reuses_handed_back_slices_last_first()
    {
        var manager = new BufferManager(16384, 8192);
        manager.InitBuffer();
        var first = NewRecord();
        var second = NewRecord();
        manager.SetBuffer(first);
        manager.SetBuffer(second);

        manager.FreeBuffer(first);
        Assert.Null(first.Buffer);
        Assert.Equal(0, first.Count);
        manager.FreeBuffer(second);

        var again = NewRecord();
        Assert.True(manager.SetBuffer(again));
        Assert.Equal(8192, again.Offset);
        Assert.True(manager.SetBuffer(again));
        Assert.Equal(0, again.Offset);
        Assert.False(manager.SetBuffer(NewRecord()));
    }

    [Fact]
    public void Allocates_only_on_init_buffer()
    {
        var manager = new BufferManager(16384, 8192);
        Assert.Throws<InvalidOperationException>(() => manager.SetBuffer(NewRecord()));
    }
}
