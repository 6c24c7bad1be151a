using Vorn.Engine.UI.Lists;

namespace Vorn.Shell.Ui;

/// <summary>
/// The recycling list whose item views the scripts fill: a shown item reaches its cell's script as
/// RefreshCell(index + 1), is then measured by its size fitter and placed again. Main thread.
/// </summary>
public class ScrollAdapter : ListAdapter<ListAdapterParams, ItemViewsHolder>
{
    /// <summary>Makes the list <paramref name="count"/> items long.</summary>
    public void SetItems(int count) => ResetItems(count, false, false);

    /// <summary>Inserts <paramref name="count"/> items at <paramref name="index"/> (from 0).</summary>
    public void AddItemsAt(int index, int count) => InsertItems(index, count, false, false);

    /// <summary>Removes <paramref name="count"/> items from <paramref name="index"/> (from 0) on.</summary>
    public void RemoveItemsFrom(int index, int count) => RemoveItems(index, count, false, false);

    /// <summary>A new holder made from the item template, its root active and its views collected.</summary>
    protected override ItemViewsHolder CreateViewsHolder(int itemIndex)
    {
        var holder = new ItemViewsHolder();
        holder.Init(Parameters.ItemPrefab ?? throw new InvalidOperationException($"{nameof(ScrollAdapter)} on '{GameObject.Name}' has no item template."),
            ScrollRect!.Content!, itemIndex, true, true);
        return holder;
    }

    /// <summary>The cell's script fills it; it is then marked for measuring and a second pass is asked for.</summary>
    protected override void UpdateViewsHolder(ItemViewsHolder newOrRecycled)
    {
        if (newOrRecycled._behaviour != null)
            newOrRecycled._behaviour.RefreshCell(newOrRecycled.ItemIndex + 1);
        newOrRecycled.MarkForRebuild();
        ScheduleComputeVisibilityTwinPass(true);
    }

    /// <summary>The package's handling, then the fitter goes off again: the item has been measured.</summary>
    protected override void OnItemSizeChangedPreTwinPass(ItemViewsHolder viewsHolder)
    {
        base.OnItemSizeChangedPreTwinPass(viewsHolder);
        if (viewsHolder.ContentSizeFitter != null)
            viewsHolder.ContentSizeFitter.Enabled = false;
    }
}
