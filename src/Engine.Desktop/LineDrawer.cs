using System.Numerics;
using Vorn.Engine.Rendering;
using EngineColor = Vorn.Engine.Math.Color;

namespace Vorn.Engine.Desktop;

/// <summary>Draws a line renderer as bands between its points that turn to face the camera.</summary>
internal sealed class LineDrawer(QuadBatch batch) : RendererDrawer<LineRenderer>
{
    private readonly Vector3[] _corners = new Vector3[4];
    private readonly EngineColor[] _colors = new EngineColor[4];
    private Vector3[] _points = new Vector3[16];

    protected override void Draw(LineRenderer line, Camera camera)
    {
        if (_points.Length < line.PositionCount)
            _points = new Vector3[System.Math.Max(line.PositionCount, _points.Length * 2)];
        int n = line.GetWorldPositions(_points);
        if (n < 2)
            return;
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        int segments = line.Loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % n;
            float t0 = (float)i / (n - 1), t1 = line.Loop && j == 0 ? 1f : (float)j / (n - 1);
            Vector3 a = _points[i], b = _points[j];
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
            batch.AddColored(_corners, _colors);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static EngineColor LerpColor(EngineColor a, EngineColor b, float t) =>
        new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), Lerp(a.A, b.A, t));
}
