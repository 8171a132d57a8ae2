using Net;

namespace Client.Tests.Net;

public class DynamicBufferManagerTests
{
    private static DynamicBufferManager Holding(int capacity, params byte[] data)
    {
        var buffer = new DynamicBufferManager(capacity);
        buffer.Copy(data);
        return buffer;
    }

    [Fact]
    public void Grows_to_exactly_what_is_needed_keeping_old_bytes_first()
    {
        var buffer = Holding(4, 1, 2);
        buffer.Copy([9, 3, 4, 5, 9], 1, 3);
        Assert.Equal(5, buffer.Buffer.Length);
        Assert.Equal(5, buffer.DataBytes);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, buffer.Buffer);
    }

    [Fact]
    public void Copy_within_capacity_keeps_the_array()
    {
        var buffer = Holding(8, 1, 2);
        var storage = buffer.Buffer;
        buffer.Copy([3, 4]);
        Assert.Same(storage, buffer.Buffer);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, buffer.Buffer[..buffer.DataBytes]);
    }

    [Fact]
    public void Copying_nothing_changes_nothing()
    {
        var buffer = Holding(4, 1, 2);
        var storage = buffer.Buffer;
        buffer.Copy([7, 7], 1, 0);
        buffer.Copy([]);
        Assert.Same(storage, buffer.Buffer);
        Assert.Equal(2, buffer.DataBytes);
    }

    [Theory]
    [InlineData(2, new byte[] { 3, 4, 5 })]
    [InlineData(0, new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(5, new byte[0])]
    [InlineData(int.MaxValue, new byte[0])]
    public void Clear_drops_from_the_front_and_keeps_capacity(int count, byte[] left)
    {
        var buffer = Holding(8, 1, 2, 3, 4, 5);
        buffer.Clear(count);
        Assert.Equal(left, buffer.Buffer[..buffer.DataBytes]);
        Assert.Equal(8, buffer.Buffer.Length);
    }

    [Fact]
    public void Rejects_absent_and_out_of_range_sources()
    {
        var buffer = Holding(4, 1);
        var error = Assert.Throws<ArgumentNullException>(() => buffer.Copy(null!, 0, 1));
        Assert.StartsWith("src cannot be null.", error.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Copy([1, 2], 1, 2));
        Assert.Equal(1, buffer.DataBytes);
    }

    [Fact]
    public void Reserve_grows_once_and_keeps_data()
    {
        var buffer = Holding(2, 1, 2);
        buffer.Reserve(10);
        Assert.Equal(10, buffer.Buffer.Length);
        buffer.Copy([3, 4, 5]);
        Assert.Equal(10, buffer.Buffer.Length);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, buffer.Buffer[..buffer.DataBytes]);
    }
}
