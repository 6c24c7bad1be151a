using Vorn.DevServer.Game;

namespace Vorn.DevServer.Tests.Game;

public sealed class FrameSplitterTests
{
    private readonly List<byte[]> _bodies = [];

    [Fact]
    public void A_stream_cut_in_two_at_every_position_yields_the_same_bodies()
    {
        byte[][] bodies = [[0x41, 0x42, 0x43], [], [7], new byte[300]];
        byte[] stream = GameFrame.Encode(bodies);

        for (int cut = 0; cut <= stream.Length; cut++)
        {
            _bodies.Clear();
            var splitter = new FrameSplitter();
            splitter.Feed(stream.AsSpan(0, cut), _bodies.Add);
            splitter.Feed(stream.AsSpan(cut), _bodies.Add);

            Assert.Equal(bodies, _bodies);
            Assert.Equal(0, splitter.Pending);
        }
    }

    [Fact]
    public void The_head_is_big_endian_and_the_largest_body_fits()
    {
        byte[] largest = [.. Enumerable.Range(0, ushort.MaxValue).Select(i => (byte)i)];
        byte[] stream = [0x00, 0x03, 0x41, 0x42, 0x43, 0xFF, 0xFF, .. largest, 0x00, 0x00];

        new FrameSplitter().Feed(stream, _bodies.Add);

        Assert.Equal([[0x41, 0x42, 0x43], largest, []], _bodies);
    }

    [Fact]
    public void An_unfinished_frame_is_held_until_it_completes()
    {
        var splitter = new FrameSplitter();

        splitter.Feed([0xFF, 0xFF, 1, 2], _bodies.Add);

        Assert.Empty(_bodies);
        Assert.Equal(4, splitter.Pending);
    }

    [Fact]
    public void A_body_too_long_for_a_frame_is_refused()
    {
        Assert.Throws<ArgumentException>(() => GameFrame.Encode(new byte[ushort.MaxValue + 1]));
    }
}
