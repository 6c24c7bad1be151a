namespace Vorn.Shell.Map;

/// <summary>
/// A grid corner point of the area outlines: cell (x, y) spans the corners (x, y) to (x + 1, y + 1). A class, not a
/// value, because the scripts hold on to the points of a polyline and the outline code hands out copies.
/// </summary>
public class IntPoint
{
    /// <summary>Corner column.</summary>
    public int x;

    /// <summary>Corner row.</summary>
    public int y;

    /// <summary>The corner (0, 0).</summary>
    public IntPoint()
    {
    }

    /// <summary>The corner (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public IntPoint(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>"(x, y)", for logs and test messages.</summary>
    public override string ToString() => $"({x}, {y})";
}
