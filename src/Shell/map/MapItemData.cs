namespace Vorn.Shell.Map;

/// <summary>An object waiting on a cell another object owns: its id and data value.</summary>
public class MapItemData
{
    /// <summary>The object's id; the smallest id on a cell owns it.</summary>
    public int id;

    /// <summary>The object's data value (what the outlines are grouped by).</summary>
    public int data;

    /// <summary>An entry for object <paramref name="id"/> carrying <paramref name="data"/>.</summary>
    public MapItemData(int id, int data)
    {
        this.id = id;
        this.data = data;
    }
}
