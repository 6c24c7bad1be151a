using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.UI;

/// <summary>
/// Base of everything a canvas draws (images, texts). It lives on a rectangle transform (added on creation if
/// the object had a plain one) and, with <see cref="RaycastTarget"/> set, is found by the canvas's hit tester.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The base colour; multiplies a sprite's colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic (and stop at it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// The state colour a control puts on its target graphic (pressed, disabled); white otherwise. Drawing
    /// multiplies it in; <see cref="Color"/> itself is left as set.
    /// </summary>
    public Color TintColor { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> × <see cref="TintColor"/>, alpha × the canvas groups' alpha.</summary>
    public Color DrawColor
    {
        get
        {
            Color c = Color * TintColor;
            return c.WithAlpha(c.A * CanvasGroup.AlphaAt(Transform));
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The nearest canvas at or above this graphic, or null outside any canvas.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>
    /// Whether a point in world space (screen pixels for an overlay canvas) lies inside the graphic's rectangle,
    /// tested in the rectangle's own plane.
    /// </summary>
    public virtual bool Contains(Vector2 worldPoint)
    {
        Vector3 local = Transform.InverseTransformPoint(new Vector3(worldPoint, 0f));
        return RectTransform.Rect.Contains(new Vector2(local.X, local.Y));
    }

    protected override void Awake() => EnsureRectTransform(GameObject);

    internal static void EnsureRectTransform(GameObject go)
    {
        if (go.Transform is not Objects.RectTransform)
            go.AddComponent<Objects.RectTransform>();
    }
}
