using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Desktop;

/// <summary>
/// Sets rlgl up to draw in world space through a camera's own view and projection, so perspective and
/// orthographic cameras share one path and match the engine's screen-point maths; no depth buffer, since
/// renderers come in painter's order.
/// </summary>
internal static class CameraView
{
    /// <summary>Maps the engine's clip depth (0 near .. 1 far) onto OpenGL's (−1 .. 1).</summary>
    private static readonly Matrix4x4 s_glDepth = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    public static unsafe void Begin(Camera camera)
    {
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
            Raylib.ClearBackground(RayColors.ToRay(camera.BackgroundColor));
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
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }
}
