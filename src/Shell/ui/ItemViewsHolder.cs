using Vorn.Engine.UI.Layout;
using Vorn.Engine.UI.Lists;

namespace Vorn.Shell.Ui;

/// <summary>
/// The views of one <see cref="ScrollAdapter"/> item: the size fitter on the item's root (enabled only while
/// the item is measured) and the item's script behaviour. Main thread.
/// </summary>
public class ItemViewsHolder : BaseItemViewsHolder
{
    /// <summary>The size fitter on the item's root, if any.</summary>
    public ContentSizeFitter? ContentSizeFitter { get; private set; }

    /// <summary>The script behaviour on the item's root, if any.</summary>
    public LoopScrollItemBehaviour? _behaviour;

    /// <summary>The package's collection, then the fitter (disabled at once) and the behaviour.</summary>
    public override void CollectViews()
    {
        base.CollectViews();
        ContentSizeFitter = root.GameObject.GetComponent<ContentSizeFitter>();
        if (ContentSizeFitter != null)
            ContentSizeFitter.Enabled = false;
        _behaviour = root.GameObject.GetComponent<LoopScrollItemBehaviour>();
    }

    /// <summary>The package's marking, then the fitter is enabled to measure the item.</summary>
    public override void MarkForRebuild()
    {
        base.MarkForRebuild();
        if (ContentSizeFitter != null)
            ContentSizeFitter.Enabled = true;
    }
}
