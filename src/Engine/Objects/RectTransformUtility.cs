using System.Numerics;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Objects;

/// <summary>
/// Screen points against UI rectangles. With no camera (an overlay canvas) a screen point is the world point
/// itself; with a camera it is the point where the camera's ray through it meets the rectangle's plane.
/// Main thread.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The screen point in <paramref name="rect"/>'s local space (pivot at the origin); false, and
    /// zero, when the camera's ray runs parallel to the rectangle's plane or points away from it.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world))
            return false;
        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>The world point on <paramref name="rect"/>'s plane under the screen point; false as above.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        worldPoint = Vector3.Zero;
        if (cam is null || cam.IsDestroyed)
        {
            // An overlay: screen pixels are world units, and the rectangle's plane is met at its own depth.
            Vector3 origin = new(screenPoint, rect.Position.Z - 1f);
            return Meet(rect, origin, Vector3.UnitZ, out worldPoint);
        }
        var ray = cam.ScreenPointToRay(new Vector3(screenPoint, 0f));
        return Meet(rect, ray.Origin, ray.Direction, out worldPoint);
    }

    /// <summary>Whether the screen point lies inside <paramref name="rect"/>, edges included.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local))
            return false;
        Math.Rect r = rect.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    private static bool Meet(RectTransform rect, Vector3 origin, Vector3 direction, out Vector3 point)
    {
        point = Vector3.Zero;
        Vector3 normal = rect.Forward;
        float facing = Vector3.Dot(direction, normal);
        if (MathF.Abs(facing) < 1e-6f)
            return false;
        float distance = Vector3.Dot(rect.Position - origin, normal) / facing;
        if (distance < 0)
            return false;
        point = origin + direction * distance;
        return true;
    }
}
