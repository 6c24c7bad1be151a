using System.Drawing;
using System.Numerics;
using Vorn.Engine.Isometric;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Isometric;

public sealed class IsoWorldTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static IsoWorld MakeWorld(float tileSize = 1f, float angle = IsoWorld.DefaultTileAngle, float height = 1f)
    {
        IsoWorld world = new GameObject("world").AddComponent<IsoWorld>();
        world.TileSize = tileSize;
        world.TileAngle = angle;
        world.TileHeight = height;
        return world;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<float, float, float> Projections() => new()
    {
        { 1f, IsoWorld.DefaultTileAngle, 1f },
        { 2.56f, IsoWorld.DefaultTileAngle, 0.5f },
        { 0.64f, 30f, 1.28f },
        { 3f, 60f, 0f },
        { -1.5f, 45f, 2f }, // a mirrored map
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void Plane_and_isometric_conversions_undo_each_other(float tileSize, float angle, float height)
    {
        IsoWorld world = MakeWorld(tileSize, angle, height);
        Vector3[] points = [new(0, 0, 0), new(1, 1, 0), new(1003, 1, 0), new(500.5f, 999.25f, 1), new(-3, 7, -2), new(0.001f, 0.002f, 0.5f)];
        foreach (Vector3 iso in points)
        {
            Vector2 plane = world.IsoToScreen(iso);
            Vector3 back = world.ScreenToIso(plane, iso.Z);
            Near(iso, back, 1e-6f * (1 + iso.Length()));

            // And the other way round, from a plane position.
            var start = new Vector2(iso.X * 0.37f - 11, iso.Y * 0.91f + 5);
            Vector2 again = world.IsoToScreen(world.ScreenToIso(start, iso.Z));
            Assert.True(Vector2.Distance(start, again) <= 1e-5f * (1 + start.Length()), $"expected {start}, got {again}");
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.56f)]
    public void The_default_angle_gives_cells_whose_logic_point_is_the_plane_position_over_size_and_half_size(float tileSize)
    {
        IsoWorld world = MakeWorld(tileSize);
        for (int isoX = -2; isoX <= 5; isoX++)
        {
            for (int isoY = 0; isoY <= 6; isoY += 3)
            {
                Vector2 plane = world.IsoToScreen(new Vector3(isoX, isoY, 0));
                float logicX = plane.X / tileSize;
                float logicY = plane.Y / (tileSize * 0.5f);
                Assert.Equal(isoX - isoY, logicX, 4);
                Assert.Equal(isoX + isoY, logicY, 4);
                Assert.Equal(isoX, (logicX + logicY) * 0.5f, 4);
                Assert.Equal(isoY, (logicY - logicX) * 0.5f, 4);
            }
        }
    }

    [Fact]
    public void Height_lifts_by_the_tile_height_and_is_given_back_as_asked()
    {
        IsoWorld world = MakeWorld(2f, 40f, 0.75f);
        Vector2 ground = world.IsoToScreen(new Vector3(3, 4, 0));
        Vector2 raised = world.IsoToScreen(new Vector3(3, 4, 2));
        Assert.Equal(ground.X, raised.X);
        Assert.Equal(ground.Y + 1.5f, raised.Y, 5);
        Near(new Vector3(3, 4, 2), world.ScreenToIso(raised, 2), 1e-5f);
        Assert.Equal(0f, world.ScreenToIso(ground).Z);
    }

    [Fact]
    public void With_the_default_angle_and_a_size_a_float_holds_exactly_whole_cells_come_back_to_the_last_bit()
    {
        IsoWorld world = MakeWorld(2.5f);
        for (int x = 0; x <= 1003; x += 17)
        {
            for (int y = 0; y <= 1003; y += 59)
            {
                var cell = new Vector3(x, y, 0);
                Assert.Equal(cell, world.ScreenToIso(world.IsoToScreen(cell)));
            }
        }
    }

    [Fact]
    public void A_point_clamped_in_isometric_x_keeps_its_isometric_y_through_the_plane()
    {
        IsoWorld world = MakeWorld(2.56f);
        Vector2 outside = world.IsoToScreen(new Vector3(1010, 500, 0));
        Vector3 iso = world.ScreenToIso(outside, 0);
        Vector2 clamped = world.IsoToScreen(new Vector3(System.Math.Min(1003, iso.X), iso.Y, iso.Z));
        Vector3 result = world.ScreenToIso(clamped, 0);
        Assert.Equal(1003f, result.X, 3);
        Assert.Equal(500f, result.Y, 3);
    }

    [Fact]
    public void Settings_that_cannot_project_are_refused()
    {
        IsoWorld world = MakeWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => world.TileSize = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.TileSize = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.TileAngle = 90);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.TileAngle = 0);
        Assert.Equal(1f, world.TileSize);
        Assert.Equal(IsoWorld.DefaultTileAngle, world.TileAngle);
    }

    [Fact]
    public void The_screen_point_of_an_isometric_point_is_the_cameras_pixel_of_its_plane_position()
    {
        IsoWorld world = MakeWorld(2f);
        var go = new GameObject("camera");
        Camera camera = go.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.TargetSize = new Size(800, 600);
        go.Transform.Position = new Vector3(4, 3, -10);

        Vector3 pixel = world.IsoToScreenPoint(camera, new Vector3(2, 1, 0));
        Vector2 plane = world.IsoToScreen(new Vector3(2, 1, 0));
        Assert.Equal(camera.WorldToScreenPoint(new Vector3(plane, 0)), pixel);
        Assert.Equal(280f, pixel.X, 3); // plane x (2 - 1) × 2 = 2: 2 units left of the camera, 60 pixels a unit
    }
}
