using Vorn.DevServer.Game;
using Vorn.Shell.Net;

namespace Vorn.Shell.Tests.Net;

public sealed class BodyQueueTests
{
    private static byte[] Body(int length, int seed) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed))];

    // Takes everything, a few frames at a time, and cuts the frames back into bodies.
    private static List<byte[]> Drain(BodyQueue queue, int maxBodies, int maxBytes)
    {
        var bodies = new List<byte[]>();
        var batch = new byte[16];
        var splitter = new FrameSplitter();
        while (queue.Count > 0)
        {
            long bytesBefore = queue.Bytes;
            int taken = queue.TakeFrames(ref batch, maxBodies, maxBytes);
            int length = (int)(bytesBefore - queue.Bytes);
            Assert.InRange(taken, 1, maxBodies);
            Assert.True(taken == 1 || length <= maxBytes, $"{taken} frames of {length} bytes past {maxBytes}");
            int before = bodies.Count;
            splitter.Feed(batch.AsSpan(0, length), bodies.Add);
            Assert.Equal(taken, bodies.Count - before);
        }
        Assert.Equal(0, queue.Bytes);
        return bodies;
    }

    [Theory]
    // Small bodies many times over the first array, taken in runs: the space of taken bodies is reused.
    [InlineData(5000, 40, 64, 1024)]
    // Bodies larger than a take's byte limit still come out, one at a time, and grow the array.
    [InlineData(6, 65535, 64, 1024)]
    // Empty bodies: each still counts its head.
    [InlineData(3000, 0, 1000, 16)]
    public void Bodies_come_out_whole_and_in_order_however_they_are_queued_and_taken(int count, int length, int maxBodies, int maxBytes)
    {
        var queue = new BodyQueue();
        byte[][] bodies = [.. Enumerable.Range(0, count).Select(i => Body(length == 0 ? 0 : 1 + (i * 13) % length, i))];
        var taken = new List<byte[]>();

        // Frames go in a read's worth at a time, and half of what is queued is taken out between reads.
        for (int at = 0; at < count;)
        {
            int n = Math.Min(31, count - at);
            byte[] frames = GameFrame.Encode(bodies[at..(at + n)]);
            queue.EnqueueFrames(frames, n);
            at += n;
            Assert.Equal(at - taken.Count, queue.Count);
            int keep = queue.Count / 2;
            if (keep > 0)
            {
                var batch = new byte[1];
                long bytesBefore = queue.Bytes;
                int got = queue.TakeFrames(ref batch, keep, int.MaxValue);
                var splitter = new FrameSplitter();
                splitter.Feed(batch.AsSpan(0, (int)(bytesBefore - queue.Bytes)), taken.Add);
                Assert.Equal(keep, got);
            }
        }
        taken.AddRange(Drain(queue, maxBodies, maxBytes));

        Assert.Equal(bodies, taken);
    }

    [Fact]
    public void Bytes_count_each_body_with_its_head_and_an_empty_queue_starts_over()
    {
        var queue = new BodyQueue();
        queue.EnqueueFrames(GameFrame.Encode([Body(10, 1), [], Body(3, 2)]), 3);

        Assert.Equal(3, queue.Count);
        Assert.Equal(10 + 0 + 3 + 3 * BodyQueue.Overhead, queue.Bytes);
        Assert.Equal(3, Drain(queue, 2, 1 << 20).Count);
        Assert.Throws<InvalidOperationException>(() =>
        {
            byte[] batch = [];
            queue.TakeFrames(ref batch, 1, 1);
        });
    }
}
