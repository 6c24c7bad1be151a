using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.DesktopProbe;

/// <summary>
/// Managed bytes the main thread allocates, frame by frame from frame 30 (warm) to the last frame's update:
/// the average, and how many frames allocated nothing at all (an event such as the window gaining the focus may
/// allocate in its own frame; a steady frame must not).
/// </summary>
internal sealed class AllocationMeter : Behaviour
{
    private const int From = 30;
    private long _start;
    private long _last;

    public int LastFrame;

    public double BytesPerFrame { get; private set; } = double.NaN;

    public int Frames { get; private set; }

    public int FramesWithoutAllocation { get; private set; }

    protected override void Update()
    {
        int frame = Time.FrameCount - 1;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (frame == From)
            _start = now;
        else if (frame > From && frame <= LastFrame)
        {
            Frames++;
            if (now == _last)
                FramesWithoutAllocation++;
            if (frame == LastFrame)
                BytesPerFrame = (double)(now - _start) / (LastFrame - From);
        }
        _last = now;
    }
}
