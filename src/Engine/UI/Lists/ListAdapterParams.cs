using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Lists;

/// <summary>What a <see cref="ListAdapter{TParams, THolder}"/> is set up with (stored with its template).</summary>
public class ListAdapterParams
{
    /// <summary>The template of an item's views (kept inactive in the scene).</summary>
    public GameObject? ItemPrefab { get; set; }

    /// <summary>The size along the scrolling axis an item has until it is measured.</summary>
    public float DefaultItemSize { get; set; } = 100f;

    /// <summary>Room between two items.</summary>
    public float Spacing { get; set; }

    /// <summary>Items stack top to bottom when true, left to right otherwise.</summary>
    public bool Vertical { get; set; } = true;
}
