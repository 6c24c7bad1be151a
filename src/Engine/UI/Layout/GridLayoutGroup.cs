using System.Numerics;
using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Layout;

/// <summary>
/// Lays the active children out in cells of <see cref="CellSize"/>, left to right and then down, in rows of
/// <see cref="ColumnCount"/> (or as many as fit the width when it is 0).
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    /// <summary>Cells a row; 0 fits as many as the width allows (at least one).</summary>
    public int ColumnCount { get; set; }

    public override void SetLayout()
    {
        if (Transform is not RectTransform rect)
            return;
        float width = rect.Rect.Width - PaddingLeft - PaddingRight;
        int columns = ColumnCount > 0 ? ColumnCount : System.Math.Max(1, (int)((width + Spacing.X) / (CellSize.X + Spacing.X)));
        int n = 0;
        IReadOnlyList<Transform> children = rect.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.GameObject.ActiveSelf)
                continue;
            int col = n % columns, row = n / columns;
            Place(child, PaddingLeft + col * (CellSize.X + Spacing.X), PaddingTop + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            n++;
        }
        int rows = (n + columns - 1) / columns;
        PreferredWidth = PaddingLeft + PaddingRight + System.Math.Min(n, columns) * (CellSize.X + Spacing.X) - (n > 0 ? Spacing.X : 0);
        PreferredHeight = PaddingTop + PaddingBottom + rows * (CellSize.Y + Spacing.Y) - (rows > 0 ? Spacing.Y : 0);
    }
}
