using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Lines and wire spheres drawn over the world for one frame, for looking at what the code sees (ray casts,
/// bounds, paths): call them every frame they should show, from any frame step. Nothing is kept or drawn unless
/// <see cref="Enabled"/> is on. Allocation-free once the frame's storage has grown. Main thread; the current
/// engine's shapes (<see cref="RenderPipeline.DebugShapes"/>).
/// </summary>
public static class DebugDraw
{
    private static DebugShapes Shapes => RenderPipeline.Current.DebugShapes;

    /// <summary>The switch; off to start with, reset with the engine.</summary>
    public static bool Enabled
    {
        get => Shapes.Enabled;
        set => Shapes.Enabled = value;
    }

    /// <summary>A line in world space for this frame.</summary>
    public static void Line(Vector3 start, Vector3 end, Color color) => Shapes.Line(start, end, color);

    /// <summary>A line from <paramref name="start"/> along <paramref name="direction"/> (its length included).</summary>
    public static void Ray(Vector3 start, Vector3 direction, Color color) => Shapes.Line(start, start + direction, color);

    /// <summary>A sphere as its three great circles, for this frame.</summary>
    public static void WireSphere(Vector3 center, float radius, Color color) => Shapes.WireSphere(center, radius, color);
}
