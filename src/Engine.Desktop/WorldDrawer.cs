using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Math;
using Vorn.Engine.Rendering;
using EngineColor = Vorn.Engine.Math.Color;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Draws every enabled camera's view, lowest depth first: clear, then the sprite and line renderers in world
/// space through the camera's own view and projection matrices, so perspective and orthographic cameras share one
/// path and match the engine's screen-point maths. There are no layers yet: every camera draws every renderer.
/// Renderers draw back to front in painter's order (sorting order, then farthest first along the view), without
/// a depth buffer, the way flat sprites with transparent edges need.
/// </summary>
internal sealed class WorldDrawer(TextureCache textures)
{
    /// <summary>Maps the engine's clip depth (0 near .. 1 far) onto OpenGL's (−1 .. 1).</summary>
    private static readonly Matrix4x4 s_glDepth = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    private readonly Vector3[] _corners = new Vector3[4];
    private readonly EngineColor[] _colors = new EngineColor[4];
    private readonly List<(Renderer Renderer, float Distance)> _queue = [];

    public void Draw()
    {
        Camera[] cameras = Camera.FindObjectsOfType<Camera>().Where(c => c.Enabled).OrderBy(c => c.Depth).ToArray();
        if (cameras.Length == 0)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        Renderer[] renderers = Renderer.FindObjectsOfType<Renderer>();
        foreach (Camera camera in cameras)
            DrawView(camera, renderers);
    }

    private unsafe void DrawView(Camera camera, Renderer[] renderers)
    {
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
            Raylib.ClearBackground(ToRay(camera.BackgroundColor));

        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        _queue.Clear();
        foreach (Renderer r in renderers)
        {
            if (r.Enabled && !r.IsDestroyed)
                _queue.Add((r, Vector3.Dot(r.Bounds.Center - eye, forward)));
        }
        _queue.Sort(static (a, b) =>
        {
            int c = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        });

        Matrix4x4 viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix * s_glDepth;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // A row-vector System.Numerics matrix laid out in memory is exactly the column-major array rlgl wants.
        Rlgl.MultMatrixf((float*)&viewProjection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();

        foreach ((Renderer r, _) in _queue)
        {
            switch (r)
            {
                case SpriteRenderer sprite:
                    DrawSprite(sprite);
                    break;
                case LineRenderer line:
                    DrawLine(line, camera, eye, forward);
                    break;
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    private void DrawSprite(SpriteRenderer renderer)
    {
        if (renderer.Sprite is not { } sprite || textures.Get(sprite.Texture) is not { } gpu)
            return;
        Rect r = renderer.LocalRect;
        Matrix4x4 m = renderer.Transform.LocalToWorldMatrix;
        _corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        _corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        _corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        _corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
        float w = sprite.Texture.Width, h = sprite.Texture.Height;
        Rect s = sprite.Rect;
        float u0 = s.XMin / w, u1 = s.XMax / w, v0 = s.YMin / h, v1 = s.YMax / h;
        if (renderer.FlipX)
            (u0, u1) = (u1, u0);
        if (renderer.FlipY)
            (v0, v1) = (v1, v0);
        Quads.Draw(gpu.Id, _corners, Rect.MinMaxRect(u0, v0, u1, v1), renderer.Color);
    }

    private void DrawLine(LineRenderer line, Camera camera, Vector3 eye, Vector3 forward)
    {
        Vector3[] points = line.GetWorldPositions();
        int n = points.Length;
        if (n < 2)
            return;
        int segments = line.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            float t0 = (float)i / (n - 1), t1 = line.Loop && j == 0 ? 1f : (float)j / (n - 1);
            Vector3 a = points[i], b = points[j];
            Vector3 view = camera.Orthographic ? forward : (a + b) * 0.5f - eye;
            Vector3 side = Vector3.Cross(b - a, view);
            if (side.LengthSquared() < 1e-12f)
                continue;
            side = Vector3.Normalize(side);
            Vector3 sa = side * (Lerp(line.StartWidth, line.EndWidth, t0) * 0.5f);
            Vector3 sb = side * (Lerp(line.StartWidth, line.EndWidth, t1) * 0.5f);
            EngineColor ca = LerpColor(line.StartColor, line.EndColor, t0), cb = LerpColor(line.StartColor, line.EndColor, t1);
            _corners[0] = a - sa;
            _corners[1] = a + sa;
            _corners[2] = b + sb;
            _corners[3] = b - sb;
            _colors[0] = ca;
            _colors[1] = ca;
            _colors[2] = cb;
            _colors[3] = cb;
            Quads.DrawColored(_corners, _colors);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static EngineColor LerpColor(EngineColor a, EngineColor b, float t) =>
        new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));

    internal static Raylib_cs.Color ToRay(EngineColor c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }
}
