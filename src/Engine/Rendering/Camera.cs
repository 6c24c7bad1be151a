using System.Drawing;
using System.Numerics;
using Vorn.Engine.Math;
using Color = Vorn.Engine.Math.Color;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A view into the world: perspective or orthographic, looking along its transform's +Z with +Y up and +X
/// right (left-handed). Screen points are pixels from the bottom-left corner, with z the distance in front of
/// the camera along its forward axis in world units; viewport points run from (0, 0) bottom-left to (1, 1)
/// top-right, with the same z. The transform's scale does not affect the view.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera's object.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The first enabled camera on an active object tagged "MainCamera", in creation order; else null.</summary>
    public static Camera? Main
    {
        get
        {
            foreach (Camera c in EngineRuntime.Current.Cameras)
            {
                if (c.GameObject.Tag == MainCameraTag)
                    return c;
            }
            return null;
        }
    }

    /// <summary>The enabled cameras on active objects of the current engine, in creation order.</summary>
    public static IReadOnlyList<Camera> AllCameras => EngineRuntime.Current.Cameras;

    internal override void OnEngineEnable()
    {
        List<Camera> cameras = EngineRuntime.Current.Cameras;
        int at = cameras.Count;
        while (at > 0 && cameras[at - 1].CreationOrder > CreationOrder)
            at--;
        cameras.Insert(at, this);
    }

    internal override void OnEngineDisable() => EngineRuntime.Current.Cameras.Remove(this);

    /// <summary>True for a parallel (orthographic) view, false for perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Distance along the forward axis where the view begins.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance along the forward axis where the view ends.</summary>
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>
    /// The pixel size of what the camera draws into; null (the default) follows <see cref="Screen"/>.
    /// </summary>
    public Size? TargetSize { get; set; }

    /// <summary>Width over height of the view.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    // At least one pixel, so a minimised window (0 × 0) gives finite numbers instead of NaN everywhere.
    /// <summary>Width in pixels of what the camera draws into.</summary>
    public int PixelWidth => System.Math.Max(1, TargetSize?.Width ?? Screen.Width);

    /// <summary>Height in pixels of what the camera draws into.</summary>
    public int PixelHeight => System.Math.Max(1, TargetSize?.Height ?? Screen.Height);

    /// <summary>Draw order among cameras; higher draws later.</summary>
    public float Depth { get; set; }

    /// <summary>What the camera clears before drawing its view.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The colour the view is cleared to under <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>
    /// World to camera space, in System.Numerics' row-vector form: the camera at the origin, looking along +Z,
    /// +Y up, +X right. Position and rotation only; scale is ignored.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Transform.Rotation));

    /// <summary>Camera space back to world space; the inverse of <see cref="WorldToCameraMatrix"/>.</summary>
    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space, row-vector form. After the divide by w, x and y run from −1 to 1 across the
    /// view (left to right, bottom to top) and z from 0 at the near plane to 1 at the far plane.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            if (Orthographic)
            {
                float h = OrthographicSize;
                return new Matrix4x4(
                    1f / (h * Aspect), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }
            float t = HalfHeightAtUnitDepth;
            return new Matrix4x4(
                1f / (t * Aspect), 0, 0, 0,
                0, 1f / t, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    /// <summary>The screen point (pixels, z = depth) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at a pixel and a depth z along the forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>
    /// The viewport point of a world point. A perspective point behind the camera (z below 0) comes out mirrored
    /// through the view centre; at z = 0 it has no finite place.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 p = Vector3.Transform(world, WorldToCameraMatrix);
        float halfH = HalfHeightAt(p.Z);
        float halfW = halfH * Aspect;
        return new Vector3(p.X / (2f * halfW) + 0.5f, p.Y / (2f * halfH) + 0.5f, p.Z);
    }

    /// <summary>
    /// The world point at viewport (x, y) and distance z along the forward axis. For a perspective camera a
    /// negative z gives the point on the same line through the camera, behind it.
    /// </summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float halfH = HalfHeightAt(viewport.Z);
        float halfW = halfH * Aspect;
        var p = new Vector3((viewport.X - 0.5f) * 2f * halfW, (viewport.Y - 0.5f) * 2f * halfH, viewport.Z);
        return Vector3.Transform(p, CameraToWorldMatrix);
    }

    /// <summary>Pixels to viewport fractions; z is kept.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    /// <summary>Viewport fractions to pixels; z is kept.</summary>
    public Vector3 ViewportToScreenPoint(Vector3 viewport) =>
        new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>
    /// The ray through a pixel (its z is ignored): for a perspective camera from the camera's position, for an
    /// orthographic one from the near plane along the forward axis.
    /// </summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        if (Orthographic)
            return new Ray(ScreenToWorldPoint(screen with { Z = NearClipPlane }), Transform.Forward);
        Vector3 origin = Transform.Position;
        return new Ray(origin, ScreenToWorldPoint(screen with { Z = 1f }) - origin);
    }

    /// <summary>Half the view's height at unit distance, for the perspective frustum.</summary>
    internal float HalfHeightAtUnitDepth => MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);

    /// <summary>Half the view's height in world units at distance <paramref name="depth"/> along the forward axis.</summary>
    internal float HalfHeightAt(float depth) => Orthographic ? OrthographicSize : depth * HalfHeightAtUnitDepth;
}
