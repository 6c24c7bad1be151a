using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.DesktopProbe;

/// <summary>
/// Three pairs of overlapping squares, each pair ordered by one rule: sorting layer beats order in layer and
/// nearness; order in layer beats nearness; at equal layer and order the nearer square covers the farther one.
/// Each region notes the colour that must show there.
/// </summary>
internal static class OrderScene
{
    public static void Build(List<object> regions, Func<string, (float, float, float, float), Color, object> region, Color background)
    {
        Camera camera = SceneParts.OrthographicCamera(background);
        SortingLayer.Add("Ground");
        SortingLayer.Add("Items");

        // Made in the opposite of draw order each time, so that creation order cannot be what passes the test.
        Pair(camera, regions, region, -5.5f,
            top: ("item layer, far", Color.FromBytes(40, 80, 230), "Items", 0, 5f),
            bottom: ("ground layer, high order, near", Color.FromBytes(220, 40, 40), "Ground", 50, -5f));
        Pair(camera, regions, region, -0.5f,
            top: ("order 2, far", Color.FromBytes(40, 200, 60), null, 2, 5f),
            bottom: ("order 1, near", Color.FromBytes(240, 220, 30), null, 1, -5f));
        Pair(camera, regions, region, 4.5f,
            top: ("near", Color.FromBytes(40, 220, 220), null, 0, 2f),
            bottom: ("far", Color.FromBytes(220, 40, 220), null, 0, 8f));
        regions.Add(region("empty", (600, 600, 700, 700), background));
    }

    private static void Pair(Camera camera, List<object> regions, Func<string, (float, float, float, float), Color, object> region, float x,
        (string Name, Color Color, string? Layer, int Order, float Z) top,
        (string Name, Color Color, string? Layer, int Order, float Z) bottom)
    {
        // The top square is made first and sits right; they overlap by one unit in the middle.
        Square(top, new Vector3(x + 1, 0, top.Z));
        Square(bottom, new Vector3(x, 0, bottom.Z));
        regions.Add(region(bottom.Name + " alone", Box(camera, x - 1, x), bottom.Color));
        regions.Add(region(top.Name + " over " + bottom.Name, Box(camera, x, x + 1), top.Color));
        regions.Add(region(top.Name + " alone", Box(camera, x + 1, x + 2), top.Color));
    }

    private static void Square((string Name, Color Color, string? Layer, int Order, float Z) s, Vector3 position)
    {
        (byte r, byte g, byte b, _) = s.Color.ToBytes();
        var texture = new Texture2D(s.Name, 16, 16, SolidPicture.Png(16, 16, r, g, b));
        SpriteRenderer renderer = new GameObject(s.Name).AddComponent<SpriteRenderer>();
        renderer.Sprite = new Sprite(s.Name, texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), pixelsPerUnit: 8);
        if (s.Layer is not null)
            renderer.SortingLayerName = s.Layer;
        renderer.SortingOrder = s.Order;
        renderer.Transform.Position = position;
    }

    /// <summary>The screen box of world x0..x1, y −1..1 (the squares are two units tall).</summary>
    private static (float, float, float, float) Box(Camera camera, float x0, float x1)
    {
        Vector3 a = camera.WorldToScreenPoint(new Vector3(x0, -1, 0)), b = camera.WorldToScreenPoint(new Vector3(x1, 1, 0));
        return (a.X, a.Y, b.X, b.Y);
    }
}
