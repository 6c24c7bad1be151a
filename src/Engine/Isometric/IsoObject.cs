using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Isometric;

/// <summary>
/// An object's place in an isometric world: X and Y are its cell coordinates on the ground, Z its height.
/// The stand-in only holds the position; nothing projects it onto the screen. Main thread only.
/// </summary>
public class IsoObject : Component
{
    /// <summary>The isometric position (cell x, cell y, height).</summary>
    public Vector3 Position { get; set; }
}
