namespace Vorn.Shell.Map;

/// <summary>One PvE map file: its items, ground decorations and effects, in file order.</summary>
public class MapItemInfoArr
{
    /// <summary>The item entries.</summary>
    public List<MapItemInfo> arrItemInfo = [];

    /// <summary>The ground decoration entries.</summary>
    public List<MapItemInfo> arrGroundDecorateInfo = [];

    /// <summary>The effect entries; the loader keeps none of them.</summary>
    public List<MapItemInfo> arrEffectInfo = [];
}
