using System.Numerics;
using Vorn.ContentGen;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Timing;

namespace Vorn.DesktopProbe;

/// <summary>
/// A quad with a checker texture lit by a gradient lightmap through its second texture coordinates (mirrored
/// left to right against the first) and a scale-offset that takes the right half of the lightmap, so the light
/// falls from 1 at the quad's left edge to 0.5 at its right; record 0 of the lightmap list is black, so a wrong
/// index shows. Beside it a quad without texture or lightmap, in its material colour. Each sample notes the
/// pixel the shader must give: albedo × lightmap. Debug lines: a yellow one drawn every frame shows, a red one
/// drawn on the first frame only must be gone.
/// </summary>
internal sealed class LightmapScene : Behaviour
{
    private const int Checker = 32, Cell = 8, Gradient = 64;

    private static readonly (byte R, byte G, byte B) s_even = (240, 240, 240), s_odd = (120, 200, 60);

    public static void Build(List<object> samples, List<object> lines, Color background)
    {
        Camera camera = new GameObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.BackgroundColor = background;

        LightmapSettings.Lightmaps =
        [
            new LightmapData { LightmapColor = new Texture2D("black", 4, 4, SolidPicture.Png(4, 4, 0, 0, 0)) },
            new LightmapData { LightmapColor = new Texture2D("gradient", Gradient, 4, GradientPng()) },
        ];

        // The lit quad: x −8 … 0, y −3 … 3.
        MeshRenderer lit = Quad("lit", -8, -3, 0, 3, mirroredUv2: true);
        lit.Material.MainTexture = new Texture2D("checker", Checker, Checker, CheckerPng());
        lit.LightmapIndex = 1;
        lit.LightmapScaleOffset = new Vector4(0.5f, 1f, 0.5f, 0f);
        for (int i = 0; i < Checker / Cell; i++)
        {
            for (int j = 0; j < Checker / Cell; j++)
            {
                float u = (i + 0.5f) / (Checker / Cell), v = (j + 0.5f) / (Checker / Cell);
                (byte r, byte g, byte b) = (i + j) % 2 == 0 ? s_even : s_odd;
                float light = 0.5f * (1f - u) + 0.5f; // uv2.x = 1 − u, then × 0.5 + 0.5
                Vector3 p = camera.WorldToScreenPoint(new Vector3(-8 + 8 * u, -3 + 6 * v, 0));
                samples.Add(Sample($"lit cell {i},{j}", p, r * light, g * light, b * light));
            }
        }

        // The plain quad: x 2 … 6, y −2 … 2; an index past the list means no lightmap.
        MeshRenderer plain = Quad("plain", 2, -2, 6, 2, mirroredUv2: false);
        plain.Material.Color = new Color(0.5f, 1f, 0.25f, 1f);
        plain.LightmapIndex = 5;
        samples.Add(Sample("plain", camera.WorldToScreenPoint(new Vector3(4, 0, 0)), 127.5f, 255, 63.75f));
        samples.Add(Sample("background", camera.WorldToScreenPoint(new Vector3(1, 0, 0)), 20, 20, 40));

        DebugDraw.Enabled = true;
        new GameObject("debug lines").AddComponent<LightmapScene>();
        for (float x = -6; x <= 6; x += 3)
        {
            lines.Add(Sample("yellow line", camera.WorldToScreenPoint(new Vector3(x, 4, 0)), 255, 230, 0, present: true));
            lines.Add(Sample("red line of the first frame", camera.WorldToScreenPoint(new Vector3(x, -4, 0)), 255, 0, 0, present: false));
        }
    }

    protected override void Update()
    {
        DebugDraw.Line(new Vector3(-7, 4, 0), new Vector3(7, 4, 0), Color.FromBytes(255, 230, 0));
        DebugDraw.WireSphere(new Vector3(4, 0, 0), 2.5f, Color.FromBytes(255, 230, 0));
        if (Time.FrameCount == 1)
            DebugDraw.Line(new Vector3(-7, -4, 0), new Vector3(7, -4, 0), Color.FromBytes(255, 0, 0));
    }

    private static MeshRenderer Quad(string name, float x0, float y0, float x1, float y1, bool mirroredUv2)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)],
            Uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        };
        mesh.Uv2 = mirroredUv2 ? [new(1, 0), new(1, 1), new(0, 1), new(0, 0)] : mesh.Uv;
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().Mesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    private static object Sample(string name, Vector3 screen, float r, float g, float b, bool present = true) =>
        new { name, x = screen.X, y = screen.Y, rgb = new[] { r, g, b }, present };

    /// <summary>4 × 4 cells, counted from the lower-left corner; the PNG's rows run from the top.</summary>
    private static byte[] CheckerPng()
    {
        var rgba = new byte[Checker * Checker * 4];
        for (int yTop = 0; yTop < Checker; yTop++)
        {
            for (int x = 0; x < Checker; x++)
            {
                int i = x / Cell, j = (Checker - 1 - yTop) / Cell;
                (byte r, byte g, byte b) = (i + j) % 2 == 0 ? s_even : s_odd;
                int at = (yTop * Checker + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (r, g, b, 255);
            }
        }
        return PngWriter.Encode(Checker, Checker, rgba);
    }

    /// <summary>Grey rising left to right, each texel's value its centre's fraction of the width, so filtering reads u itself.</summary>
    private static byte[] GradientPng()
    {
        var rgba = new byte[Gradient * 4 * 4];
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < Gradient; x++)
            {
                byte v = (byte)MathF.Round(255f * (x + 0.5f) / Gradient);
                int at = (y * Gradient + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (v, v, v, 255);
            }
        }
        return PngWriter.Encode(Gradient, 4, rgba);
    }
}
