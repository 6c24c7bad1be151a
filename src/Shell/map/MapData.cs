using LinkedListExample;

namespace Vorn.Shell.Map;

/// <summary>
/// One occupied cell of <see cref="AreaPolygon"/>: the owning object's id and data, and the other objects on the
/// cell in ascending id order, so that the next owner is always the first of them.
/// </summary>
public class MapData
{
    /// <summary>The owner's id (the smallest id of every object on the cell).</summary>
    public int id;

    /// <summary>The owner's data value.</summary>
    public int data;

    /// <summary>The other objects on the cell, ascending by id (equal ids in the order they came).</summary>
    public DoubleLinkedList<MapItemData> listData = new();

    /// <summary>A cell owned by object <paramref name="id"/> carrying <paramref name="data"/>, with nobody waiting.</summary>
    public MapData(int id, int data)
    {
        this.id = id;
        this.data = data;
    }
}
