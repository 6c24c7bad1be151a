using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Core;

/// <summary>Setters the scripts call with plain numbers on a UI rectangle; each ignores a missing or destroyed one.</summary>
public static class RectTransformExtension
{
    /// <summary>Sets the world position of the rectangle.</summary>
    public static void SetPosition(this RectTransform? trans, float x, float y, float z)
    {
        if (trans == null)
            return;
        trans.Position = new Vector3(x, y, z);
    }

    /// <summary>Sets the local position of the rectangle.</summary>
    public static void SetLocalPosition(this RectTransform? trans, float x, float y, float z)
    {
        if (trans == null)
            return;
        trans.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>Sets the rectangle's size relative to its anchors.</summary>
    public static void SetSizeDelta(this RectTransform? trans, float width, float height)
    {
        if (trans == null)
            return;
        trans.SizeDelta = new Vector2(width, height);
    }
}
