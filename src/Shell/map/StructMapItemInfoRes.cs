namespace Vorn.Shell.Map;

/// <summary>
/// What stands on one map cell, as a cell query answers it: the item picture, the ground decoration and the
/// effect. From a query every name is a string, empty when the cell has none.
/// </summary>
public struct StructMapItemInfoRes
{
    /// <summary>The item's type; the shell passes it to the scripts without reading it.</summary>
    public short nItemType;

    /// <summary>Sprite name of the item picture; empty means the streaming behaviour's default item.</summary>
    public string strItemName;

    /// <summary>The ground decoration's type; −1 when the cell has none.</summary>
    public short nGroundType;

    /// <summary>Sprite name of the ground decoration; empty means none.</summary>
    public string strGroundName;

    /// <summary>The effect's name; the shell passes it to the scripts without reading it.</summary>
    public string strEffectName;
}
