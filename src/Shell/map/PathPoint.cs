using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;

namespace Vorn.Shell.Map;

/// <summary>
/// Marks a point of a path while it is laid out in the editor: a small wire sphere in <see cref="selectColor"/>.
/// In the running game it does nothing.
/// </summary>
public class PathPoint : Behaviour
{
    /// <summary>The marker's radius.</summary>
    public const float Radius = 0.03f;

    /// <summary>The marker's colour; red unless set.</summary>
    public Color selectColor = Color.Red;

    /// <summary>The marker to draw (centre, radius, colour) in the editor; null in the running game.</summary>
    public (Vector3 Center, float Radius, Color Color)? Marker =>
        Application.IsEditor ? (Transform.Position, Radius, selectColor) : null;
}
