using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.UI.Layout;

namespace Vorn.Engine.UI.Lists;

/// <summary>
/// A recycling list over the <see cref="ScrollRect"/> on the same object: of any number of items, only those
/// that the viewport shows have views. Every frame after the scroll view has moved, items that left the
/// viewport give their holder back and items that came into it take one (a holder given back earlier, else a
/// new one from <see cref="CreateViewsHolder"/>), which <see cref="UpdateViewsHolder"/> fills. An item whose
/// holder was marked for rebuild while filled is measured (its layout run at once, its size along the scrolling
/// axis read); when the size differs from what the list assumed, <see cref="OnItemSizeChangedPreTwinPass"/> runs
/// and a second pass places every shown item again; a pass asked for with
/// <see cref="ScheduleComputeVisibilityTwinPass"/> preferring the end edge keeps a list that is at its end there.
/// Items have <see cref="ListAdapterParams.DefaultItemSize"/> until measured. Spare holders stay active, shrunk to nothing. Steady-state scrolling allocates nothing.
/// Main thread.
/// </summary>
public abstract class ListAdapter<TParams, THolder> : Behaviour
    where TParams : ListAdapterParams, new()
    where THolder : BaseItemViewsHolder
{
    private readonly List<THolder> _shown = [];
    private readonly Stack<THolder> _spare = new();
    private float[] _sizes = [];
    private float[] _offsets = [0f];
    private int _count;
    private int _offsetsValidUpTo;
    private bool _twinPassScheduled;
    private bool _twinPassPrefersEndEdge;

    /// <summary>The set-up; set it before the first frame.</summary>
    public TParams Parameters { get; set; } = new();

    /// <summary>The scroll view it lists in (the one on its object).</summary>
    public ScrollRect? ScrollRect { get; private set; }

    /// <summary>Number of items.</summary>
    public int ItemsCount => _count;

    /// <summary>Holders showing items now.</summary>
    public int VisibleItemsCount => _shown.Count;

    /// <summary>Holders made so far (shown and spare).</summary>
    public int CreatedHoldersCount => _shown.Count + _spare.Count;

    /// <summary>The holder showing item <paramref name="itemIndex"/>, or null when it is not shown.</summary>
    public THolder? GetItemViewsHolderIfVisible(int itemIndex)
    {
        for (int i = 0; i < _shown.Count; i++)
        {
            if (_shown[i].ItemIndex == itemIndex)
                return _shown[i];
        }
        return null;
    }

    /// <summary>The size the list holds for an item along the scrolling axis.</summary>
    public float GetItemSize(int itemIndex) => _sizes[itemIndex];

    /// <summary>
    /// Makes the list <paramref name="count"/> items long, every item unmeasured, and fills the viewport again.
    /// <paramref name="contentPanEndEdgeStationary"/> keeps the content's end edge where it is instead of its
    /// start; <paramref name="keepVelocity"/> lets a glide go on.
    /// </summary>
    public void ResetItems(int count, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        RecycleAll();
        EnsureCapacity(count);
        for (int i = 0; i < count; i++)
            _sizes[i] = Parameters.DefaultItemSize;
        _count = count;
        _offsetsValidUpTo = 0;
        Relayout(contentPanEndEdgeStationary, keepVelocity);
    }

    /// <summary>Inserts <paramref name="count"/> unmeasured items at <paramref name="index"/>.</summary>
    public void InsertItems(int index, int count, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (index < 0 || index > _count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The list has {_count} items.");
        RecycleAll();
        EnsureCapacity(_count + count);
        Array.Copy(_sizes, index, _sizes, index + count, _count - index);
        for (int i = index; i < index + count; i++)
            _sizes[i] = Parameters.DefaultItemSize;
        _count += count;
        _offsetsValidUpTo = System.Math.Min(_offsetsValidUpTo, index);
        Relayout(contentPanEndEdgeStationary, keepVelocity);
    }

    /// <summary>Removes <paramref name="count"/> items from <paramref name="index"/> on.</summary>
    public void RemoveItems(int index, int count, bool contentPanEndEdgeStationary = false, bool keepVelocity = false)
    {
        if (index < 0 || count < 0 || index + count > _count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"The list has {_count} items; {count} from {index} are not all there.");
        RecycleAll();
        Array.Copy(_sizes, index + count, _sizes, index, _count - index - count);
        _count -= count;
        _offsetsValidUpTo = System.Math.Min(_offsetsValidUpTo, index);
        Relayout(contentPanEndEdgeStationary, keepVelocity);
    }

    /// <summary>
    /// Asks for a second placing pass after this frame's measuring (sizes may have changed); call it from
    /// <see cref="UpdateViewsHolder"/> (main thread). With <paramref name="preferContentEndEdge"/>, a change of
    /// the content's length keeps its end edge where it is instead of its start, but only when the viewport
    /// already shows the content's end (a list scrolled to the bottom stays at the bottom as its items are
    /// measured). Anywhere else, and whenever the viewport is at the content's start, the start holds: a list
    /// just reset, or shorter than its viewport, sits at its start, so it still opens on its first item whatever
    /// its items measure.
    /// </summary>
    public void ScheduleComputeVisibilityTwinPass(bool preferContentEndEdge = false)
    {
        _twinPassScheduled = true;
        _twinPassPrefersEndEdge |= preferContentEndEdge;
    }

    /// <summary>Makes the holder for <paramref name="itemIndex"/> when no spare one is there (main thread, inside the list's pass).</summary>
    protected abstract THolder CreateViewsHolder(int itemIndex);

    /// <summary>Fills a new or recycled holder with its item <see cref="BaseItemViewsHolder.ItemIndex"/> (main thread, inside the list's pass).</summary>
    protected abstract void UpdateViewsHolder(THolder newOrRecycled);

    /// <summary>
    /// An item was measured with a new size, before the second placing pass (main thread). The base takes the
    /// holder's rebuild mark away.
    /// </summary>
    protected virtual void OnItemSizeChangedPreTwinPass(THolder viewsHolder) => viewsHolder.UnmarkForRebuild();

    protected override void Awake() => ScrollRect = GameObject.GetComponent<ScrollRect>();

    protected override void Start()
    {
        ScrollRect ??= GameObject.GetComponent<ScrollRect>();
        PrepareContent();
        Relayout(false, false);
    }

    protected override void LateUpdate()
    {
        if (ScrollRect?.Content == null)
            return;
        ComputeVisibility();
    }

    private void Relayout(bool keepEndEdge, bool keepVelocity)
    {
        if (ScrollRect?.Content is not { } content)
            return;
        PrepareContent();
        float before = ContentLength(content);
        ApplyContentLength(content);
        if (keepEndEdge)
            KeepEndEdge(content, ContentLength(content) - before);
        if (!keepVelocity)
            ScrollRect.StopMovement();
        ComputeVisibility();
    }

    private void PrepareContent()
    {
        if (ScrollRect?.Content is not { } content)
            return;
        Vector2 anchor = Parameters.Vertical ? new Vector2(0, 1) : new Vector2(0, 0);
        Vector2 anchorMax = Parameters.Vertical ? new Vector2(1, 1) : new Vector2(0, 1);
        Vector2 pivot = Parameters.Vertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        if (content.AnchorMin != anchor || content.AnchorMax != anchorMax || content.Pivot != pivot)
        {
            content.AnchorMin = anchor;
            content.AnchorMax = anchorMax;
            content.Pivot = pivot;
            content.AnchoredPosition = Vector2.Zero;
        }
    }

    private float ContentLength(RectTransform content) => Parameters.Vertical ? content.SizeDelta.Y : content.SizeDelta.X;

    private void ApplyContentLength(RectTransform content)
    {
        float length = OffsetOf(_count) - (_count > 0 ? Parameters.Spacing : 0);
        Vector2 size = content.SizeDelta;
        Vector2 wanted = Parameters.Vertical ? new Vector2(0, length) : new Vector2(length, 0);
        if (size != wanted)
            content.SizeDelta = wanted;
    }

    private void ComputeVisibility()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            _twinPassScheduled = false;
            _twinPassPrefersEndEdge = false;
            bool resized = ShowVisible();
            if (!resized && !_twinPassScheduled)
                break;
            RectTransform content = ScrollRect!.Content!;
            // Judged on the length the viewport was placed against, before the measured sizes change it.
            bool keepEnd = _twinPassPrefersEndEdge && ShowsContentEnd();
            float before = ContentLength(content);
            ApplyContentLength(content);
            if (keepEnd)
                KeepEndEdge(content, ContentLength(content) - before);
            PlaceShown();
        }
    }

    /// <summary>The content's length changed by <paramref name="grown"/>: it moves by as much, so its end edge stays put.</summary>
    private void KeepEndEdge(RectTransform content, float grown)
    {
        if (grown == 0)
            return;
        Vector2 p = content.AnchoredPosition;
        content.AnchoredPosition = Parameters.Vertical ? p with { Y = p.Y + grown } : p with { X = p.X - grown };
    }

    /// <summary>
    /// Whether the viewport reaches (within a pixel) the content's end while it has left the content's start:
    /// at the start, the start wins, so a list just reset, or shorter than its viewport, never moves.
    /// </summary>
    private bool ShowsContentEnd()
    {
        ScrollRect!.GetBounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax);
        const float Slack = 1f;
        return Parameters.Vertical
            ? cMin.Y >= vMin.Y - Slack && cMax.Y > vMax.Y + Slack
            : cMax.X <= vMax.X + Slack && cMin.X < vMin.X - Slack;
    }

    /// <summary>One pass: recycles what left the viewport, fills what came into it, measures what asks for it.
    /// Returns whether a measured size changed.</summary>
    private bool ShowVisible()
    {
        ScrollRect scroll = ScrollRect!;
        scroll.GetBounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax);
        float from, to;
        if (Parameters.Vertical)
        {
            from = cMax.Y - vMax.Y;
            to = from + (vMax.Y - vMin.Y);
        }
        else
        {
            from = vMin.X - cMin.X;
            to = from + (vMax.X - vMin.X);
        }
        int first = _count == 0 ? 0 : IndexAt(from);
        int last = _count == 0 ? -1 : IndexAt(to);
        if (_count > 0 && OffsetOf(last) >= to && last > first)
            last--;

        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            THolder h = _shown[i];
            if (h.ItemIndex < first || h.ItemIndex > last || h.ItemIndex >= _count)
            {
                _shown.RemoveAt(i);
                Park(h);
                _spare.Push(h);
            }
        }
        bool resized = false;
        for (int index = first; index <= last; index++)
        {
            if (IsShown(index))
                continue;
            THolder h;
            if (_spare.Count > 0)
            {
                h = _spare.Pop();
                h.ItemIndex = index;
                h.root.LocalScale = Vector3.One;
            }
            else
            {
                h = CreateViewsHolder(index);
                h.ItemIndex = index;
            }
            _shown.Add(h);
            Place(h);
            UpdateViewsHolder(h);
            if (h.IsMarkedForRebuild)
                resized |= Measure(h);
        }
        return resized;
    }

    private bool Measure(THolder h)
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(h.root);
        Math.Rect r = h.root.Rect;
        float size = Parameters.Vertical ? r.Height : r.Width;
        int index = h.ItemIndex;
        bool changed = size != _sizes[index];
        if (changed)
        {
            _sizes[index] = size;
            _offsetsValidUpTo = System.Math.Min(_offsetsValidUpTo, index);
        }
        OnItemSizeChangedPreTwinPass(h);
        h.UnmarkForRebuild();
        return changed;
    }

    private bool IsShown(int index)
    {
        for (int i = 0; i < _shown.Count; i++)
        {
            if (_shown[i].ItemIndex == index)
                return true;
        }
        return false;
    }

    private void PlaceShown()
    {
        for (int i = 0; i < _shown.Count; i++)
            Place(_shown[i]);
    }

    private void Place(THolder h)
    {
        RectTransform rect = h.root;
        float offset = OffsetOf(h.ItemIndex), size = _sizes[h.ItemIndex];
        if (Parameters.Vertical)
        {
            SetIfChanged(rect, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, size), new Vector2(0, -offset));
        }
        else
        {
            SetIfChanged(rect, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(size, 0), new Vector2(offset, 0));
        }
    }

    private static void SetIfChanged(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position)
    {
        if (rect.AnchorMin != anchorMin)
            rect.AnchorMin = anchorMin;
        if (rect.AnchorMax != anchorMax)
            rect.AnchorMax = anchorMax;
        if (rect.Pivot != pivot)
            rect.Pivot = pivot;
        // The measured size is kept along the axis; across it the item fills the content.
        Vector2 size = rect.SizeDelta;
        Vector2 wanted = anchorMax.X > anchorMin.X ? new Vector2(sizeDelta.X, size.Y) : new Vector2(size.X, sizeDelta.Y);
        if (size != wanted)
            rect.SizeDelta = wanted;
        if (rect.AnchoredPosition != position)
            rect.AnchoredPosition = position;
    }

    /// <summary>The start of item <paramref name="index"/> along the axis (the end of the list for the count).</summary>
    private float OffsetOf(int index)
    {
        if (_offsetsValidUpTo < index)
        {
            for (int i = _offsetsValidUpTo; i < index; i++)
                _offsets[i + 1] = _offsets[i] + _sizes[i] + Parameters.Spacing;
            _offsetsValidUpTo = index;
        }
        return _offsets[index];
    }

    /// <summary>The item covering <paramref name="position"/> along the axis, clamped to the list.</summary>
    private int IndexAt(float position)
    {
        OffsetOf(_count);
        int lo = 0, hi = _count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_offsets[mid] <= position)
                lo = mid;
            else
                hi = mid - 1;
        }
        return lo;
    }

    private void RecycleAll()
    {
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            Park(_shown[i]);
            _spare.Push(_shown[i]);
        }
        _shown.Clear();
    }

    /// <summary>
    /// A spare holder stays active (switching a hierarchy on and off is not free) but shrinks to nothing, so it
    /// is neither drawn nor hit until it shows an item again.
    /// </summary>
    private static void Park(THolder h) => h.root.LocalScale = Vector3.Zero;

    private void EnsureCapacity(int count)
    {
        if (_sizes.Length < count)
            Array.Resize(ref _sizes, System.Math.Max(count, _sizes.Length * 2));
        if (_offsets.Length < count + 1)
            Array.Resize(ref _offsets, System.Math.Max(count + 1, _offsets.Length * 2));
    }
}
