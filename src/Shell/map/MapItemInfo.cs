namespace Vorn.Shell.Map;

/// <summary>One entry of a PvE map file: a cell and what is drawn on it.</summary>
public class MapItemInfo
{
    /// <summary>The cell: its isometric x and y in decimal joined by "_" (x first).</summary>
    public string k = "";

    /// <summary>Index into the PvE tiles' name tables (0 … 5).</summary>
    public int t;

    /// <summary>Suffix appended to the name table's entry to make the sprite name.</summary>
    public string v = "";
}
