using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Lists;

/// <summary>
/// A scroll view that lists <see cref="TotalCount"/> cells of one size while holding only those the viewport
/// shows: after each frame's updates, cells that left the viewport go back to <see cref="PrefabSource"/> and
/// cells that came into it are taken from it and handed to <see cref="ProvideData"/> with their index (from 0).
/// The cell size along the axis is that of the first cell taken. Main thread.
/// </summary>
public abstract class LoopScrollRect : ScrollRect
{
    private readonly List<(int Index, Transform Cell)> _cells = [];
    private float _cellSize = -1;
    private int _totalCount;

    /// <summary>Where cells come from.</summary>
    public ILoopScrollPrefabSource? PrefabSource { get; set; }

    /// <summary>Fills a cell with the item of the given index; called when a cell starts to show an item.</summary>
    public Action<Transform, int>? ProvideData { get; set; }

    /// <summary>Room between two cells.</summary>
    public float Spacing { get; set; }

    /// <summary>Number of items; setting it refills the cells.</summary>
    public int TotalCount
    {
        get => _totalCount;
        set
        {
            _totalCount = System.Math.Max(0, value);
            RefillCells();
        }
    }

    /// <summary>Cells held now.</summary>
    public int CellCount => _cells.Count;

    /// <summary>Top to bottom (true) or left to right.</summary>
    protected abstract bool IsVertical { get; }

    /// <summary>Gives every cell back and shows the list from its start.</summary>
    public void RefillCells()
    {
        ClearCells();
        if (Content == null)
            return;
        Content.AnchoredPosition = Vector2.Zero;
        UpdateCells();
    }

    /// <summary>Hands every held cell to <see cref="ProvideData"/> again.</summary>
    public void RefreshCells()
    {
        foreach ((int index, Transform cell) in _cells)
            ProvideData?.Invoke(cell, index);
    }

    /// <summary>Gives every cell back to the source.</summary>
    public void ClearCells()
    {
        foreach ((_, Transform cell) in _cells)
            PrefabSource?.ReturnObject(cell);
        _cells.Clear();
    }

    protected override void Awake()
    {
        base.Awake();
        Horizontal = !IsVertical;
        Vertical = IsVertical;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateCells();
    }

    private void UpdateCells()
    {
        if (Content == null || PrefabSource is null)
            return;
        PrepareContent(Content);
        if (_cellSize < 0 && _totalCount > 0)
        {
            GameObject probe = PrefabSource.GetObject();
            Math.Rect r = ((RectTransform)probe.Transform).Rect;
            _cellSize = IsVertical ? r.Height : r.Width;
            PrefabSource.ReturnObject(probe.Transform);
        }
        float step = System.Math.Max(1f, _cellSize) + Spacing;
        float length = _totalCount * step - (_totalCount > 0 ? Spacing : 0);
        Vector2 size = IsVertical ? new Vector2(0, length) : new Vector2(length, 0);
        if (Content.SizeDelta != size)
            Content.SizeDelta = size;
        GetBounds(out Vector2 cMin, out Vector2 cMax, out Vector2 vMin, out Vector2 vMax);
        float from = IsVertical ? cMax.Y - vMax.Y : vMin.X - cMin.X;
        float view = IsVertical ? vMax.Y - vMin.Y : vMax.X - vMin.X;
        int first = System.Math.Clamp((int)MathF.Floor(from / step), 0, System.Math.Max(0, _totalCount - 1));
        int last = System.Math.Clamp((int)MathF.Ceiling((from + view) / step) - 1, -1, _totalCount - 1);
        for (int i = _cells.Count - 1; i >= 0; i--)
        {
            if (_cells[i].Index < first || _cells[i].Index > last)
            {
                PrefabSource.ReturnObject(_cells[i].Cell);
                _cells.RemoveAt(i);
            }
        }
        for (int index = first; index <= last; index++)
        {
            if (Holds(index))
                continue;
            Transform cell = PrefabSource.GetObject().Transform;
            if (cell.Parent != Content)
                cell.SetParent(Content, worldPositionStays: false);
            Place((RectTransform)cell, index, step);
            _cells.Add((index, cell));
            ProvideData?.Invoke(cell, index);
        }
    }

    private bool Holds(int index)
    {
        for (int i = 0; i < _cells.Count; i++)
        {
            if (_cells[i].Index == index)
                return true;
        }
        return false;
    }

    private void Place(RectTransform cell, int index, float step)
    {
        if (IsVertical)
        {
            cell.AnchorMin = new Vector2(0.5f, 1);
            cell.AnchorMax = new Vector2(0.5f, 1);
            cell.Pivot = new Vector2(0.5f, 1);
            cell.AnchoredPosition = new Vector2(0, -index * step);
        }
        else
        {
            cell.AnchorMin = new Vector2(0, 0.5f);
            cell.AnchorMax = new Vector2(0, 0.5f);
            cell.Pivot = new Vector2(0, 0.5f);
            cell.AnchoredPosition = new Vector2(index * step, 0);
        }
    }

    private void PrepareContent(RectTransform content)
    {
        Vector2 min = IsVertical ? new Vector2(0, 1) : Vector2.Zero;
        Vector2 max = IsVertical ? new Vector2(1, 1) : new Vector2(0, 1);
        Vector2 pivot = IsVertical ? new Vector2(0.5f, 1) : new Vector2(0, 0.5f);
        if (content.AnchorMin == min && content.AnchorMax == max && content.Pivot == pivot)
            return;
        content.AnchorMin = min;
        content.AnchorMax = max;
        content.Pivot = pivot;
        content.AnchoredPosition = Vector2.Zero;
    }
}
