using System.Numerics;

namespace Vorn.Shell.Map;

/// <summary>
/// One cell the streaming behaviour shows: its logic and isometric points, the pooled item and ground objects on
/// it, and the retain count a refresh uses to tell cells still in view from cells that left. Pooled by the
/// behaviour; main thread only.
/// </summary>
public class ItemDataInfo : IDisposable
{
    /// <summary>Logic x and y of the cell.</summary>
    public Vector2 vectLogicPt;

    /// <summary>Isometric x and y of the cell.</summary>
    public Vector2 vectLogicIsoPt;

    /// <summary>The cell's item object, while shown.</summary>
    public ItemPreObject? itemObject;

    /// <summary>The cell's ground decoration object, or null.</summary>
    public ItemPreObject? itemGroundObject;

    /// <summary>1 at the start of a refresh; 2 once that refresh has found the cell inside its window.</summary>
    public int nRetain;

    /// <summary>Sets the logic point to (<paramref name="x"/>, <paramref name="y"/>), the isometric point from it, and
    /// the retain count to 1.</summary>
    public void setData(float x, float y)
    {
        vectLogicPt = new Vector2(x, y);
        vectLogicIsoPt = new Vector2((x + y) * 0.5f, (y - x) * 0.5f);
        nRetain = 1;
    }

    /// <summary>The generator of the world map's pool: an empty entry.</summary>
    public static ItemDataInfo createObject() => new();

    /// <summary>The generator for PvE use: an empty entry.</summary>
    public static ItemDataInfo createPveObject() => new();

    /// <summary>Nothing to release: the objects it points at belong to their pools.</summary>
    public void Dispose() => GC.SuppressFinalize(this);
}
