using Vorn.Shell.Net;

namespace Vorn.Shell.Tests.Net;

public sealed class SocketBufferTests
{
    private readonly List<byte[]> _messages = [];

    private SocketBuffer Buffer(byte head = 6, int maxBody = SocketBuffer.DefaultMaxBodyLength) =>
        new(head, _messages.Add, maxBody);

    // Head of 6: body length little-endian, then two carried bytes.
    private static byte[] Message(byte[] body, byte tag) =>
        [.. BitConverter.GetBytes(body.Length), tag, (byte)(tag + 1), .. body];

    [Fact]
    public void A_head_and_a_later_body_make_one_message_with_the_head_in_front()
    {
        var buffer = Buffer();

        buffer.RecvByte([0x05, 0x00, 0x00, 0x00, 0xAA, 0xBB], 6);
        Assert.Empty(_messages);
        buffer.RecvByte([0x01, 0x02, 0x03, 0x04, 0x05], 5);

        byte[] message = Assert.Single(_messages);
        Assert.Equal(new byte[] { 0x05, 0, 0, 0, 0xAA, 0xBB, 1, 2, 3, 4, 5 }, message);
    }

    [Fact]
    public void A_head_announcing_no_body_is_a_message_at_once()
    {
        Buffer().RecvByte([0x00, 0x00, 0x00, 0x00, 0xAA, 0xBB], 6);

        Assert.Equal(new byte[] { 0, 0, 0, 0, 0xAA, 0xBB }, Assert.Single(_messages));
    }

    [Fact]
    public void A_stream_cut_in_two_at_every_position_yields_the_same_messages()
    {
        byte[][] expected = [Message([1, 2, 3], 0x10), Message([], 0x20), Message([9], 0x30), Message(new byte[300], 0x40)];
        byte[] stream = [.. expected.SelectMany(m => m)];

        for (int cut = 0; cut <= stream.Length; cut++)
        {
            _messages.Clear();
            var buffer = Buffer();
            buffer.RecvByte(stream[..cut], cut);
            buffer.RecvByte(stream[cut..], stream.Length - cut);

            Assert.Equal(expected, _messages);
        }
    }

    [Fact]
    public void A_stream_fed_byte_by_byte_yields_the_same_messages()
    {
        byte[][] expected = [Message([7, 8], 1), Message([], 2), Message([], 3)];
        var buffer = Buffer();

        foreach (byte b in expected.SelectMany(m => m))
            buffer.RecvByte([b, 0xEE], 1);

        Assert.Equal(expected, _messages);
    }

    [Fact]
    public void Many_messages_in_one_chunk_come_out_in_order_and_only_the_fed_length_counts()
    {
        byte[][] expected = [.. Enumerable.Range(0, 50).Select(i => Message(Enumerable.Repeat((byte)i, i).ToArray(), (byte)i))];
        byte[] stream = [.. expected.SelectMany(m => m), 0xFF, 0xFF, 0xFF, 0x7F];

        Buffer().RecvByte(stream, stream.Length - 4);

        Assert.Equal(expected, _messages);
    }

    [Fact]
    public void Each_message_is_an_array_of_its_own()
    {
        var buffer = Buffer(head: 4);
        buffer.RecvByte([1, 0, 0, 0, 0xAB, 1, 0, 0, 0, 0xCD], 10);

        _messages[0][4] = 0;

        Assert.Equal(new byte[] { 1, 0, 0, 0, 0xCD }, _messages[1]);
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(101)]
    public void A_head_announcing_a_body_outside_the_limit_is_refused_without_allocating_it(int bodyLength)
    {
        var buffer = Buffer(head: 4, maxBody: 100);
        byte[] good = [.. BitConverter.GetBytes(1), 0x42];
        byte[] stream = [.. good, .. BitConverter.GetBytes(bodyLength), 1, 2, 3];

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => buffer.RecvByte(stream, stream.Length));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);

        Assert.Equal([good], _messages);
        // The bad head is dropped: what follows starts a new message.
        buffer.RecvByte(good, good.Length);
        Assert.Equal([good, good], _messages);
    }

    [Fact]
    public void A_body_of_exactly_the_limit_is_accepted()
    {
        byte[] message = [.. BitConverter.GetBytes(100), .. new byte[100]];

        Buffer(head: 4, maxBody: 100).RecvByte(message, message.Length);

        Assert.Equal(message, Assert.Single(_messages));
    }

    [Fact]
    public void A_failing_callback_leaves_the_reassembler_ready_for_the_next_message()
    {
        int calls = 0;
        var buffer = new SocketBuffer(4, _ => { if (++calls == 1) throw new InvalidOperationException("script failed"); });

        Assert.Throws<InvalidOperationException>(() => buffer.RecvByte([1, 0, 0, 0, 0xAB], 5));
        buffer.RecvByte([1, 0, 0, 0, 0xCD], 5);

        Assert.Equal(2, calls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_head_too_small_for_the_length_is_refused(byte head)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SocketBuffer(head, null));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_fed_length_outside_the_array_is_refused(int length)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Buffer().RecvByte([1, 2], length));
    }
}
