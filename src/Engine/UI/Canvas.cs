using System.Numerics;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;
using Vorn.Engine.Platform;

namespace Vorn.Engine.UI;

/// <summary>
/// The root of a UI, drawn over the whole screen on top of the cameras' views (screen-space overlay), in sorting
/// order. A root canvas spans the screen: its rectangle is the screen size divided by the scale factor of its
/// <see cref="CanvasScaler"/> (1 without one) and scaled back up by it, so its world space is screen pixels from
/// the bottom-left corner. A canvas below another canvas draws as part of the outer one, in hierarchy order.
/// </summary>
public class Canvas : Behaviour
{
    /// <summary>Draw order among canvases; higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    /// <summary>The canvas's rectangle transform (added on creation if the object had a plain one).</summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    /// <summary>The outermost canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.GameObject.GetComponent<Canvas>() is { } c)
                    root = c;
            }
            return root;
        }
    }

    /// <summary>UI units to screen pixels, from the root canvas's scaler for the current screen size.</summary>
    public float ScaleFactor
    {
        get
        {
            Canvas root = RootCanvas;
            return root.GameObject.GetComponent<CanvasScaler>() is { } scaler ? scaler.ScaleFactorFor(Screen.Width, Screen.Height) : 1f;
        }
    }

    /// <summary>Enabled root canvases on active objects, in draw order (sorting order, then creation order).</summary>
    public static List<Canvas> GetRootCanvasesInDrawOrder()
    {
        var roots = new List<Canvas>();
        GetRootCanvasesInDrawOrder(roots);
        return roots;
    }

    /// <summary>
    /// Fills <paramref name="roots"/> (cleared first) with the enabled root canvases on active objects, in draw
    /// order, from the engine's canvas registry (allocating nothing once the list has grown).
    /// </summary>
    public static void GetRootCanvasesInDrawOrder(List<Canvas> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        roots.Clear();
        foreach (Canvas c in EngineRuntime.Current.Canvases)
        {
            if (!c.IsRootCanvas)
                continue;
            int at = roots.Count;
            while (at > 0 && (roots[at - 1].SortingOrder > c.SortingOrder
                || (roots[at - 1].SortingOrder == c.SortingOrder && roots[at - 1].CreationOrder > c.CreationOrder)))
                at--;
            roots.Insert(at, c);
        }
    }

    internal override void OnEngineEnable() => EngineRuntime.Current.Canvases.Add(this);

    internal override void OnEngineDisable() => EngineRuntime.Current.Canvases.Remove(this);

    /// <summary>
    /// Fits a root canvas to the current screen size. Hit testing and drawing call it first; anything that
    /// reads UI positions in the same frame before them may call it too. A zero-sized (minimised) screen is
    /// left alone.
    /// </summary>
    public void UpdateLayout()
    {
        if (!IsRootCanvas || Screen.Width <= 0 || Screen.Height <= 0)
            return;
        float scale = ScaleFactor;
        if (!(scale > 0) || !float.IsFinite(scale))
            scale = 1f;
        RectTransform rect = RectTransform;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(Screen.Width / scale, Screen.Height / scale);
        rect.LocalScale = new Vector3(scale, scale, scale);
        rect.Position = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0f);
    }

    /// <summary>
    /// Fills <paramref name="graphics"/> (cleared first) with the canvas's enabled graphics on active objects in
    /// draw order: depth first through the hierarchy, a parent before its children, siblings in order. Later
    /// entries are drawn on top.
    /// </summary>
    public void GetGraphicsInDrawOrder(List<Graphic> graphics)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        graphics.Clear();
        if (GameObject.ActiveInHierarchy)
            Collect(Transform, graphics);
    }

    private static void Collect(Transform t, List<Graphic> graphics)
    {
        // Index loops: these lists are seen through interfaces, whose enumerators would be allocated every frame.
        IReadOnlyList<Component> components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
                graphics.Add(g);
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.ActiveSelf)
                Collect(children[i], graphics);
        }
    }

    protected override void Awake()
    {
        Graphic.EnsureRectTransform(GameObject);
        UpdateLayout();
    }

    /// <summary>Follows a resized window before anything else reads positions this frame (mostly).</summary>
    protected override void Update() => UpdateLayout();
}
