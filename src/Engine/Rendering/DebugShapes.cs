using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The debug lines of one engine instance for the frame being built: added through <see cref="DebugDraw"/> while
/// the switch is on, drawn over each camera's view by a backend that draws them (<see cref="IDebugDrawBackend"/>),
/// and emptied once the frame is drawn, or when the next frame adds its first line (so frames that are never drawn
/// keep nothing either). A wire sphere is kept as the lines of its three great circles. The
/// storage grows when a frame needs more and is reused after, so steady frames allocate nothing. Main thread.
/// </summary>
public sealed class DebugShapes
{
    /// <summary>Segments per circle of a wire sphere.</summary>
    public const int CircleSegments = 24;

    private DebugLine[] _lines = new DebugLine[64];
    private int _count;
    private int _frame = -1;

    /// <summary>Whether lines are recorded and drawn; off to start with, and nothing is kept while off.</summary>
    public bool Enabled { get; set; }

    /// <summary>Lines recorded for this frame.</summary>
    public int Count => _frame == Time.FrameCount ? _count : 0;

    /// <summary>The lines recorded for this frame, in the order they were added.</summary>
    public ReadOnlySpan<DebugLine> Lines => _lines.AsSpan(0, Count);

    /// <summary>A line from <paramref name="start"/> to <paramref name="end"/> in world space.</summary>
    public void Line(Vector3 start, Vector3 end, Color color)
    {
        if (!Enabled)
            return;
        int frame = Time.FrameCount;
        if (frame != _frame)
        {
            _frame = frame;
            _count = 0;
        }
        if (_count == _lines.Length)
            Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_count++] = new DebugLine(start, end, color);
    }

    /// <summary>A sphere drawn as its three great circles about the world axes.</summary>
    public void WireSphere(Vector3 center, float radius, Color color)
    {
        if (!Enabled)
            return;
        Circle(center, radius * Vector3.UnitX, radius * Vector3.UnitY, color);
        Circle(center, radius * Vector3.UnitX, radius * Vector3.UnitZ, color);
        Circle(center, radius * Vector3.UnitY, radius * Vector3.UnitZ, color);
    }

    /// <summary>Forgets this frame's lines; called by the render pipeline after each frame.</summary>
    public void Clear() => _count = 0;

    private void Circle(Vector3 center, Vector3 u, Vector3 v, Color color)
    {
        Vector3 previous = center + u;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float a = i * (2f * MathF.PI / CircleSegments);
            Vector3 next = center + u * MathF.Cos(a) + v * MathF.Sin(a);
            Line(previous, next, color);
            previous = next;
        }
    }
}
