using System.Buffers.Binary;

namespace Vorn.Shell.Net;

/// <summary>
/// First-in first-out queue of message bodies held back to back in one byte array as the frames they came in
/// (a 2-byte big-endian length, then the body), so that queued bodies are no objects of their own: a flood of
/// them costs the collector nothing, the queue's size in bytes is what it really holds, and the frames of a
/// read go in with one copy. Grows by doubling, reuses the space of bodies taken out, and gives a large array
/// back once empty. Not thread-safe; the gate guards it with its queue lock.
/// </summary>
internal sealed class BodyQueue
{
    /// <summary>Bytes a body takes beyond its own.</summary>
    public const int Overhead = sizeof(ushort);

    private const int InitialSize = 64 * 1024;
    // An array grown past this by a flood is given back once the queue is empty.
    private const int KeptSize = 1024 * 1024;

    private byte[] _bytes = new byte[InitialSize];
    private int _start;
    private int _end;

    /// <summary>Bodies queued.</summary>
    public int Count { get; private set; }

    /// <summary>Bytes queued, bodies and their lengths.</summary>
    public long Bytes => _end - _start;

    /// <summary>Queues the <paramref name="count"/> whole frames that make up <paramref name="frames"/>.</summary>
    public void EnqueueFrames(ReadOnlySpan<byte> frames, int count)
    {
        if (_bytes.Length - _end < frames.Length)
            MakeRoom(frames.Length);
        frames.CopyTo(_bytes.AsSpan(_end));
        _end += frames.Length;
        Count += count;
    }

    /// <summary>
    /// Moves the oldest frames, whole and as they are, to the start of <paramref name="to"/> (replaced by a
    /// larger array when too small): at least one, then more while there are fewer than
    /// <paramref name="maxBodies"/> and they fit in <paramref name="maxBytes"/>. Returns how many; the queue
    /// must not be empty.
    /// </summary>
    public int TakeFrames(ref byte[] to, int maxBodies, int maxBytes)
    {
        if (Count == 0)
            throw new InvalidOperationException("The queue is empty.");
        int bodies = 0;
        int at = _start;
        while (bodies < Count && bodies < maxBodies)
        {
            int frame = Overhead + BinaryPrimitives.ReadUInt16BigEndian(_bytes.AsSpan(at));
            if (bodies > 0 && at + frame - _start > maxBytes)
                break;
            at += frame;
            bodies++;
        }
        int length = at - _start;
        if (to.Length < length)
            to = new byte[Math.Max(length, to.Length * 2)];
        // One copy of a run of memory: far cheaper than body by body when another core wrote it.
        _bytes.AsSpan(_start, length).CopyTo(to);
        _start = at;
        Count -= bodies;
        if (Count == 0)
            Clear();
        return bodies;
    }

    public void Clear()
    {
        _start = _end = 0;
        Count = 0;
        if (_bytes.Length > KeptSize)
            _bytes = new byte[InitialSize];
    }

    // Moves the queued bytes to the front, and doubles the array when they would still fill more than half of
    // it: so each byte is moved a bounded number of times on average, however the queue fills and drains.
    private void MakeRoom(int need)
    {
        int used = _end - _start;
        long wanted = (long)used + need;
        if (wanted * 2 > _bytes.Length)
        {
            long size = _bytes.Length;
            while (size < wanted * 2)
                size *= 2;
            var larger = new byte[Math.Min(size, Array.MaxLength)];
            _bytes.AsSpan(_start, used).CopyTo(larger);
            _bytes = larger;
        }
        else
        {
            _bytes.AsSpan(_start, used).CopyTo(_bytes);
        }
        _start = 0;
        _end = used;
    }
}
