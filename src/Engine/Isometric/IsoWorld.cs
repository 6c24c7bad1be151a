using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Isometric;

/// <summary>
/// The projection of an isometric map onto the world's x-y plane, set in the scene: a step of one cell along
/// isometric x moves <see cref="TileSize"/> to the right and TileSize × tan(<see cref="TileAngle"/>) up, a step
/// along isometric y the same distance to the left and up, and one unit of isometric height lifts by
/// <see cref="TileHeight"/>. With the default angle (a tangent of one half) a cell's logic point is its plane
/// position divided by (TileSize, TileSize / 2). Conversions both ways are exact inverses, worked out in double
/// precision. The enabled world last switched on is the one isometric objects use when given none.
/// Main thread only.
/// </summary>
public class IsoWorld : Behaviour
{
    /// <summary>The angle whose tangent is one half, in degrees: cells twice as wide as they are tall.</summary>
    public const float DefaultTileAngle = 26.56505117707799f;

    private float _tileSize = 1f;
    private float _tileAngle = DefaultTileAngle;
    private double _rise = 0.5;

    /// <summary>The world that isometric objects without one of their own use; null when none is enabled.</summary>
    public static IsoWorld? Current => IsoWorlds.Current.Last;

    /// <summary>Horizontal plane distance of one cell step, in world units; 1 by default, never 0.</summary>
    public float TileSize
    {
        get => _tileSize;
        set => _tileSize = value != 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The tile size is a finite number other than 0.");
    }

    /// <summary>The projection angle in degrees, between 0 and 90 (both excluded); 26.565 by default.</summary>
    public float TileAngle
    {
        get => _tileAngle;
        set
        {
            if (!(value > 0 && value < 90))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The tile angle lies between 0 and 90 degrees.");
            _tileAngle = value;
            _rise = RiseOf(value);
        }
    }

    /// <summary>How far one unit of isometric height lifts a point on the plane; 1 by default.</summary>
    public float TileHeight { get; set; } = 1f;

    /// <summary>The plane position (world x, y) of an isometric point (cell x, cell y, height).</summary>
    public Vector2 IsoToScreen(Vector3 iso)
    {
        double size = _tileSize;
        double x = ((double)iso.X - iso.Y) * size;
        double y = ((double)iso.X + iso.Y) * size * _rise + (double)iso.Z * TileHeight;
        return new Vector2((float)x, (float)y);
    }

    /// <summary>The isometric point at height 0 over the plane position <paramref name="screen"/>.</summary>
    public Vector3 ScreenToIso(Vector2 screen) => ScreenToIso(screen, 0f);

    /// <summary>The isometric point at height <paramref name="isoZ"/> whose plane position is <paramref name="screen"/>.</summary>
    public Vector3 ScreenToIso(Vector2 screen, float isoZ)
    {
        double difference = screen.X / (double)_tileSize;
        double sum = (screen.Y - (double)isoZ * TileHeight) / (_tileSize * _rise);
        return new Vector3((float)((sum + difference) * 0.5), (float)((sum - difference) * 0.5), isoZ);
    }

    /// <summary>
    /// The pixel position on <paramref name="camera"/>'s screen of an isometric point lying on the plane at
    /// world depth <paramref name="planeZ"/> (z of the returned point: depth in front of the camera).
    /// </summary>
    public Vector3 IsoToScreenPoint(Camera camera, Vector3 iso, float planeZ = 0f)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector2 plane = IsoToScreen(iso);
        return camera.WorldToScreenPoint(new Vector3(plane, planeZ));
    }

    /// <summary>
    /// The tangent of the angle; the default angle (a float) gives exactly one half, so that plane positions of
    /// cells match their logic points to the last bit.
    /// </summary>
    private static double RiseOf(float degrees) =>
        degrees == DefaultTileAngle ? 0.5 : System.Math.Tan(degrees * System.Math.PI / 180.0);

    /// <summary>Joins the enabled worlds; the newest is <see cref="Current"/>.</summary>
    protected override void OnEnable() => IsoWorlds.Current.Add(this);

    /// <summary>Leaves the enabled worlds; the one enabled before it becomes <see cref="Current"/> again.</summary>
    protected override void OnDisable() => IsoWorlds.Current.Remove(this);
}
