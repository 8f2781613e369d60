/*
 * Pins down the byte buffer that messages are built in and read from: how storage grows, how
 * pushes and pulls encode values, and how ranges are edited. A stream has three separate measures,
 * and the tests check them against each other: capacity (the storage), size (the valid bytes) and
 * Position (where the next pull starts). Failing calls are checked for the state they leave behind
 * as well as for the exception.
 */
using Network.Message;

namespace Orin.Host.Tests.Net;

public class MessageStreamTests
{
    /// <summary>
    /// The given bytes become the valid content, with the position at 0, so a test can pull from
    /// the result straight away.
    /// </summary>
    private static MessageStream Of(params byte[] bytes) => new(bytes);

    [Theory]
    [InlineData(0, 16)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    [InlineData(128, 128)]
    [InlineData(129, 256)]
    [InlineData(1000, 1024)]
    [InlineData(1 << 30, 1 << 30)]
    public void Capacity_is_rounded_up_to_16_times_a_power_of_two(int requested, int capacity)
    {
        // The smallest storage is 16 and it doubles from there: 17 needs 32, 129 needs 256, while
        // an exact fit such as 128 stays as it is.
        Assert.Equal(capacity, MessageStream.roundup(requested).Length);
        // The 1 << 30 row ends here, so no stream with a gigabyte of storage is built for it.
        if (requested < 1 << 20)
        {
            var stream = new MessageStream(requested);
            Assert.Equal(capacity, stream.capacity());
            Assert.Equal(0, stream.size());
        }
    }

    [Fact]
    public void Capacity_above_two_to_the_thirty_is_refused()
    {
        // One above the largest accepted request, which the last row of the capacity test covers.
        // The constructor and reserve must refuse oversized requests as well.
        Assert.Throws<ArgumentOutOfRangeException>(() => MessageStream.roundup((1 << 30) + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MessageStream(int.MaxValue));
        Assert.Throws<ArgumentOutOfRangeException>(() => new MessageStream().reserve(int.MaxValue));
    }

    [Fact]
    public void Default_stream_grows_at_the_129th_byte_and_keeps_its_bytes()
    {
        var stream = new MessageStream();
        Assert.Equal(128, stream.capacity());
        for (int i = 0; i < 128; i++)
        {
            stream.push_back((byte)i);
        }
        Assert.Equal(128, stream.capacity());
        // The loop has filled the 128 bytes exactly without growing; this push needs one more and
        // doubles the storage, and the earlier bytes must be carried over.
        stream.push_byte(128);
        Assert.Equal(256, stream.capacity());
        Assert.Equal(Enumerable.Range(0, 129).Select(i => (byte)i), stream.getBytes());
    }

    [Fact]
    public void Ushort_is_little_endian_both_ways()
    {
        // The low byte goes first: 0x1234 is stored as 34 12 and pulled back as 4660. 0xFFFE shows
        // that the value comes back unsigned.
        var stream = new MessageStream().push_ushort(0x1234).push_ushort(0xFFFE);
        Assert.Equal(new byte[] { 0x34, 0x12, 0xFE, 0xFF }, stream.getBytes());
        Assert.Equal(4660, stream.pull_ushort());
        Assert.Equal(0xFFFE, stream.pull_ushort());
    }

    [Fact]
    public void Pull_beyond_the_valid_bytes_throws_and_leaves_the_position()
    {
        var empty = new MessageStream();
        Assert.Throws<MessageStreamException>(() => empty.pull_byte());
        Assert.Equal(0, empty.Position);

        var stream = Of(1, 2, 3);
        Assert.Equal(1, stream.pull_byte());
        // The left operand succeeds and moves the position from 1 to 3; pull_byte then throws. The
        // position stays at 3, since the failing pull takes nothing.
        Assert.Throws<MessageStreamException>(() => stream.pull_ushort().ToString() + stream.pull_byte());
        Assert.Equal(3, stream.Position);
        // Pulling zero bytes is allowed even at the end of the content.
        Assert.Empty(stream.pull_bytes(0));

        var odd = Of(9);
        // One byte is too few for a ushort, and it is not consumed: the last pull of this test
        // still gets the 9.
        Assert.Throws<MessageStreamException>(() => odd.pull_ushort());
        Assert.Equal(0, odd.Position);
        Assert.Throws<MessageStreamException>(() => odd.pull_bytes(2));
        Assert.Equal(new byte[] { 9 }, odd.pull_bytes(1));
    }

    [Fact]
    public void Clear_keeps_the_position_and_reset_pos_keeps_the_bytes()
    {
        var stream = Of(1, 2, 3);
        stream.pull_bytes(2);
        stream.clear();
        Assert.Equal(0, stream.size());
        // After clear the position can lie beyond the size: here 2 against 0. A caller who wants
        // to start over also needs reset_pos.
        Assert.Equal(2, stream.Position);

        var other = Of(1, 2, 3);
        other.pull_bytes(3);
        other.reset_pos();
        Assert.Equal(new byte[] { 1, 2, 3 }, other.getBytes());
        Assert.Equal(1, other.pull_byte());
    }

    [Fact]
    public void Erase_insert_and_replace_edit_ranges_in_place()
    {
        var ten = Of([.. Enumerable.Range(0, 10).Select(i => (byte)i)]);
        // The end index is exclusive: 2 to 5 removes the bytes at 2, 3 and 4, leaving seven of
        // ten.
        ten.erase(2, 5);
        Assert.Equal(new byte[] { 0, 1, 5, 6, 7, 8, 9 }, ten.getBytes());
        ten.erase(0, ten.size());
        Assert.Equal(0, ten.size());

        Assert.Equal(new byte[] { 0xA, 0xB, 0x1, 0x2 }, Of(1, 2).insert(0, [0xA, 0xB]).getBytes());
        Assert.Equal(new byte[] { 1, 7, 8, 2 }, Of(1, 2).insert(1, Of(7, 8)).getBytes());
        // The last two arguments are offset and count within the source, so 4 alone is inserted.
        // Position 2 equals the size, which makes this an append.
        Assert.Equal(new byte[] { 1, 2, 4 }, Of(1, 2).insert(2, new byte[] { 3, 4, 5 }, 1, 1).getBytes());
        Assert.Equal(new byte[] { 1, 2, 1, 2 }, Of(1, 2).push_bytes(Of(1, 2).getBytes()).getBytes());

        var source = Of(5, 6, 7, 8);
        Assert.Equal(new byte[] { 6, 7 }, Of(1).replace(source, 1, 2).getBytes());
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, Of(1).replace(source).getBytes());
        Assert.Equal(new byte[] { 5, 6, 7, 8 }, new MessageStream(source).getBytes());
    }

    [Fact]
    public void Ranges_outside_the_storage_or_the_source_throw_and_change_nothing()
    {
        var stream = Of(1, 2, 3);
        // In turn: an end past the content, an end before the start, a position past the size, and
        // source ranges that overrun a one-byte array. The final assertion proves that none of
        // them edited anything.
        Assert.ThrowsAny<ArgumentException>(() => stream.erase(2, 5));
        Assert.ThrowsAny<ArgumentException>(() => stream.erase(2, 1));
        Assert.ThrowsAny<ArgumentException>(() => stream.insert(4, [9]));
        Assert.ThrowsAny<ArgumentException>(() => stream.insert(0, [9], 1, 1));
        Assert.ThrowsAny<ArgumentException>(() => stream.replace([9], 0, 2));
        // Index access is bounded by capacity, not size, so capacity is the first index refused.
        Assert.ThrowsAny<ArgumentException>(() => stream.getByte(stream.capacity()));
        Assert.ThrowsAny<ArgumentException>(() => stream.setByte(-1, 0));
        Assert.Equal(new byte[] { 1, 2, 3 }, stream.getBytes());
    }

    [Fact]
    public void Bytes_set_beyond_the_size_are_not_kept_by_growth()
    {
        var stream = new MessageStream(16);
        stream.push_back(1);
        // Index 10 is inside the 16 bytes of storage but past the size of 1, so the write succeeds
        // without making the byte valid.
        stream.setByte(10, 0xEE);
        Assert.Equal(0xEE, stream.getByte(10));
        Assert.Equal(1, stream.size());
        // Growing to 32 carries over the valid bytes, here one, so index 10 reads 0 afterwards.
        stream.reserve(17);
        Assert.Equal(32, stream.capacity());
        Assert.Equal(0, stream.getByte(10));
        Assert.Equal(1, stream.getByte(0));
    }

    [Fact]
    public void GetBytes_copies_the_valid_bytes_while_buffer_is_the_storage()
    {
        var stream = new MessageStream();
        Assert.Empty(stream.getBytes());
        Assert.Equal(128, stream.buffer().Length);
        stream.push_back(4);
        Assert.Same(stream.buffer(), stream.buffer());
        // Writes into the copy that getBytes returned; the storage must still hold 4.
        stream.getBytes()[0] = 9;
        Assert.Equal(4, stream.buffer()[0]);
    }
}
