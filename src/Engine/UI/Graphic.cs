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
    private VertexHelper? _mesh;
    private bool _meshDirty = true;
    private Math.Rect _meshRect;
    private Color _meshColor;
    private Color _color = Color.White;

    /// <summary>The base colour; multiplies a sprite's colours.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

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

    /// <summary>True when an enabled mesh effect (<see cref="IMeshModifier"/>) sits on the graphic's object, so
    /// that drawing must use <see cref="GetMesh"/> instead of the plain rectangle.</summary>
    public bool HasMeshModifiers
    {
        get
        {
            IReadOnlyList<Component> components = GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IMeshModifier && (components[i] is not Behaviour b || b.IsActiveAndEnabled))
                    return true;
            }
            return false;
        }
    }

    /// <summary>Asks for the mesh to be built again at its next use (after a change the graphic cannot see).</summary>
    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>
    /// The graphic's mesh in its own space: built by <see cref="OnPopulateMesh"/> and rewritten by every enabled
    /// mesh effect on the object, in component order. It is rebuilt when marked dirty, or when the rectangle or
    /// the colour changed since the last build; otherwise the last mesh is returned as it is. Main thread.
    /// </summary>
    public VertexHelper GetMesh()
    {
        Math.Rect rect = RectTransform.Rect;
        if (_mesh is not null && !_meshDirty && rect == _meshRect && _color == _meshColor)
            return _mesh;
        _mesh ??= new VertexHelper();
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier m && (components[i] is not Behaviour b || b.IsActiveAndEnabled))
                m.ModifyMesh(_mesh);
        }
        _meshRect = rect;
        _meshColor = _color;
        _meshDirty = false;
        return _mesh;
    }

    /// <summary>Builds the plain mesh: by default one quad over the rectangle in <see cref="Color"/>, texture
    /// coordinates 0..1.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        Math.Rect r = RectTransform.Rect;
        Rgba32 c = Rgba32.FromColor(_color);
        vh.AddVert(new UIVertex { Position = new Vector3(r.XMin, r.YMin, 0), Color = c, Uv0 = new Vector2(0, 0) });
        vh.AddVert(new UIVertex { Position = new Vector3(r.XMin, r.YMax, 0), Color = c, Uv0 = new Vector2(0, 1) });
        vh.AddVert(new UIVertex { Position = new Vector3(r.XMax, r.YMax, 0), Color = c, Uv0 = new Vector2(1, 1) });
        vh.AddVert(new UIVertex { Position = new Vector3(r.XMax, r.YMin, 0), Color = c, Uv0 = new Vector2(1, 0) });
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    protected override void Awake() => EnsureRectTransform(GameObject);

    internal static void EnsureRectTransform(GameObject go)
    {
        if (go.Transform is not Objects.RectTransform)
            go.AddComponent<Objects.RectTransform>();
    }
}
