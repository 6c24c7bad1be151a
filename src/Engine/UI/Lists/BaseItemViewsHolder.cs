using Vorn.Engine.Objects;
using Vorn.Engine.UI.Pooling;

namespace Vorn.Engine.UI.Lists;

/// <summary>
/// The views of one list item: a copy of the item template under the list's content, and the item index it
/// shows now (a recycled holder shows another item later). Subclasses collect their views in
/// <see cref="CollectViews"/>. Main thread.
/// </summary>
public class BaseItemViewsHolder
{
    /// <summary>The item's root rectangle.</summary>
    public RectTransform root { get; private set; } = null!;

    /// <summary>The item shown now, from 0.</summary>
    public int ItemIndex { get; set; }

    /// <summary>True from <see cref="MarkForRebuild"/> until the list has measured the item.</summary>
    public bool IsMarkedForRebuild { get; private set; }

    /// <summary>
    /// Makes the holder's views: a copy of <paramref name="template"/> under <paramref name="parent"/>,
    /// activated when asked, then <see cref="CollectViews"/> when asked.
    /// </summary>
    public virtual void Init(GameObject template, RectTransform parent, int itemIndex, bool activateRootGameObject = true, bool callCollectViews = true)
    {
        ArgumentNullException.ThrowIfNull(template);
        GameObject go = TemplateCloner.Clone(template, parent);
        Graphic.EnsureRectTransform(go);
        root = (RectTransform)go.Transform;
        ItemIndex = itemIndex;
        if (activateRootGameObject)
            go.SetActive(true);
        if (callCollectViews)
            CollectViews();
    }

    /// <summary>Finds the views below <see cref="root"/>; the base finds nothing.</summary>
    public virtual void CollectViews()
    {
    }

    /// <summary>Asks the list to measure the item again after it was filled (its size may have changed).</summary>
    public virtual void MarkForRebuild() => IsMarkedForRebuild = true;

    /// <summary>The list measured the item.</summary>
    public virtual void UnmarkForRebuild() => IsMarkedForRebuild = false;
}
