using System.Numerics;
using Vorn.Engine.Math;

namespace Vorn.Shell.Map;

/// <summary>
/// A line a test helper asks to be drawn for one frame, in world coordinates. The helpers keep the last one they
/// asked for; nothing draws it yet.
/// </summary>
/// <param name="From">Where the line starts.</param>
/// <param name="To">Where it ends.</param>
/// <param name="Color">Its colour.</param>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color)
{
    /// <summary>The helpers' line colour, cyan.</summary>
    public static Color Cyan => new(0, 1, 1, 1);
}
