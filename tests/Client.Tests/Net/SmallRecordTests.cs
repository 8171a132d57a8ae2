using Net.Sockets;

namespace Client.Tests.Net;

public class SmallRecordTests
{
    [Theory]
    [InlineData((ushort)10, (ushort)11, true, 2)]
    [InlineData((ushort)10, (ushort)12, false, 1)]
    [InlineData((ushort)10, (ushort)10, false, 1)]
    [InlineData((ushort)65535, (ushort)0, false, 1)]
    public void AckRange_extends_only_by_its_next_number(ushort start, ushort next, bool extended, int count)
    {
        var range = new AckRange(start);
        Assert.Equal(extended, range.IsExtended(next));
        Assert.Equal(start, range.Start);
        Assert.Equal(count, range.Count);
    }

    [Fact]
    public void AckRange_does_not_extend_twice_by_the_same_number()
    {
        var range = new AckRange(10);
        Assert.True(range.IsExtended(11));
        Assert.False(range.IsExtended(11));
        Assert.Equal(2, range.Count);
        var empty = new AckRange();
        Assert.Equal((0, 0), (empty.Start, empty.Count));
        Assert.True(empty.IsExtended(0));
    }

    [Fact]
    public void Token_starts_without_an_accumulator_and_reset_lets_a_grown_one_go()
    {
        var token = new AsyncUserToken();
        Assert.Equal(5_242_880, token.RECEIVE_BUFFER_SIZE);
        Assert.Equal(10_485_760, token.RECEIVE_BUFFER_MAX_SIZE);
        Assert.Empty(token.ReceiveBuffer.Buffer);
        token.ReceiveBuffer.Copy(new byte[6_000_000]);
        token.ActiveDateTime = DateTime.Now;

        token.Reset();

        Assert.Null(token.Socket);
        Assert.Equal(DateTime.MaxValue, token.ActiveDateTime);
        Assert.Equal(0, token.ReceiveBuffer.DataBytes);
        Assert.Empty(token.ReceiveBuffer.Buffer);

        // A small accumulator stays for the next connection.
        token.ReceiveBuffer.Copy(new byte[100]);
        token.Reset();
        Assert.Equal(100, token.ReceiveBuffer.Buffer.Length);
    }
}
