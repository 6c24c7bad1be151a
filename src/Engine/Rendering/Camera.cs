using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Rendering;

/// <summary>
/// A view into the world: perspective or orthographic, looking along its transform's +Z.
/// Screen points are pixels from the bottom-left corner, with z the distance in front of the camera in world
/// units; viewport points run from (0, 0) bottom-left to (1, 1) top-right.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>The first enabled camera whose object is tagged "MainCamera", else null.</summary>
    public static Camera? Main => throw new NotImplementedException();

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, for orthographic cameras.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees, for perspective cameras.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height of the view.</summary>
    public float Aspect => throw new NotImplementedException();

    public int PixelWidth => throw new NotImplementedException();

    public int PixelHeight => throw new NotImplementedException();

    /// <summary>Draw order among cameras; higher draws later.</summary>
    public float Depth { get; set; }

    public Matrix4x4 WorldToCameraMatrix => throw new NotImplementedException();

    public Matrix4x4 ProjectionMatrix => throw new NotImplementedException();

    public Vector3 WorldToScreenPoint(Vector3 world) => throw new NotImplementedException();

    public Vector3 ScreenToWorldPoint(Vector3 screen) => throw new NotImplementedException();

    public Vector3 WorldToViewportPoint(Vector3 world) => throw new NotImplementedException();

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => throw new NotImplementedException();

    public Vector3 ScreenToViewportPoint(Vector3 screen) => throw new NotImplementedException();

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => throw new NotImplementedException();

    public Ray ScreenPointToRay(Vector3 screen) => throw new NotImplementedException();
}
