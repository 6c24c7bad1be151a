using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Isometric;

/// <summary>
/// An object's place in an isometric world: X and Y are its cell coordinates on the ground, Z its height.
/// Setting <see cref="Position"/> only records the place; <see cref="UpdateTransform"/> then moves the scene
/// object there (its world x and y; its depth is left to the caller, who sets the drawing order by it), and
/// <see cref="ReadTransform"/> goes the other way. The projection is that of <see cref="World"/>, or of the
/// current <see cref="IsoWorld"/> when none is given. Main thread only.
/// </summary>
public class IsoObject : Component
{
    /// <summary>The isometric position (cell x, cell y, height).</summary>
    public Vector3 Position { get; set; }

    /// <summary>The world whose projection places this object; null: <see cref="IsoWorld.Current"/>.</summary>
    public IsoWorld? World { get; set; }

    /// <summary>
    /// Moves the scene object's world x and y to the plane position of <see cref="Position"/>, keeping its world
    /// z. Returns false and leaves the object where it is when there is no world to project with.
    /// </summary>
    public bool UpdateTransform()
    {
        IsoWorld? world = ProjectingWorld;
        if (world is null)
            return false;
        Vector2 plane = world.IsoToScreen(Position);
        Vector3 current = Transform.Position;
        Transform.Position = new Vector3(plane.X, plane.Y, current.Z);
        return true;
    }

    /// <summary>Sets <see cref="Position"/> to <paramref name="iso"/> and moves the scene object there.</summary>
    public bool SetPosition(Vector3 iso)
    {
        Position = iso;
        return UpdateTransform();
    }

    /// <summary>
    /// Sets <see cref="Position"/> from the scene object's world x and y, keeping its height. Returns false and
    /// changes nothing when there is no world to project with.
    /// </summary>
    public bool ReadTransform()
    {
        IsoWorld? world = ProjectingWorld;
        if (world is null)
            return false;
        Vector3 p = Transform.Position;
        Position = world.ScreenToIso(new Vector2(p.X, p.Y), Position.Z);
        return true;
    }

    private IsoWorld? ProjectingWorld => World is { IsDestroyed: false } own ? own : IsoWorld.Current;
}
