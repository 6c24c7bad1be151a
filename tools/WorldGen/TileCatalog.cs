namespace Vorn.WorldGen;

/// <summary>
/// The picture names the generated maps use, with the types the scripts see. Item pictures follow the PvE
/// prefixes ("ground_1_n@" grass, "_s@" sand, "_m@" mountain rock, "_h@" hoarfrost, "_o@" open water; the
/// type is the prefix's place in that table), resource sites are "res_&lt;kind&gt;@&lt;level&gt;", ground
/// decorations "ground_2@&lt;thing&gt;&lt;n&gt;" and the edge "ground_2@barrier1" to 4 with ground type 5, as
/// the tile streaming's own fallback cells draw it. The order here is the index order of the name tables.
/// </summary>
public static class TileCatalog
{
    /// <summary>Resource kinds, in item-table order.</summary>
    public static readonly string[] ResourceKinds = ["farm", "wood", "stone", "iron", "gold"];

    /// <summary>Levels of each resource kind.</summary>
    public const int ResourceLevels = 3;

    /// <summary>The item table.</summary>
    public static readonly TileName[] Items = BuildItems();

    /// <summary>The ground decoration table.</summary>
    public static readonly TileName[] Grounds =
    [
        new(0, "ground_2@tree1"), new(0, "ground_2@tree2"), new(0, "ground_2@tree3"),
        new(1, "ground_2@pine1"), new(1, "ground_2@pine2"),
        new(2, "ground_2@rock1"), new(2, "ground_2@rock2"),
        new(3, "ground_2@flower1"), new(3, "ground_2@flower2"),
        new(4, "ground_2@cactus1"), new(4, "ground_2@cactus2"),
        new(5, "ground_2@barrier1"), new(5, "ground_2@barrier2"), new(5, "ground_2@barrier3"), new(5, "ground_2@barrier4"),
    ];

    /// <summary>The effect table.</summary>
    public static readonly string[] Effects = ["fx_wave", "fx_mist", "fx_sparkle"];

    /// <summary>Item picture prefixes by PvE entry type (0 is the bare name).</summary>
    public static readonly string[] PveItemPrefixes = ["", "ground_1_n@", "ground_1_s@", "ground_1_m@", "ground_1_h@", "ground_1_o@"];

    /// <summary>Ground picture prefixes by PvE entry type.</summary>
    public static readonly string[] PveGroundPrefixes = ["ground_2@", "ground_2@", "ground_2@", "ground_2@", "ground_2@", "ground_2_o@"];

    /// <summary>Terrain item variants per prefix type 1 to 5.</summary>
    public static readonly int[] TerrainVariants = [0, 4, 3, 3, 3, 3];

    /// <summary>Index of a name in <see cref="Items"/>.</summary>
    public static int Item(string name) => IndexOf(Items, name);

    /// <summary>Index of a name in <see cref="Grounds"/>.</summary>
    public static int Ground(string name) => IndexOf(Grounds, name);

    /// <summary>Every picture name a map may show, items then grounds.</summary>
    public static IEnumerable<string> PictureNames() => Items.Select(i => i.Name).Concat(Grounds.Select(g => g.Name));

    private static TileName[] BuildItems()
    {
        var items = new List<TileName>();
        string[] prefixes = ["", "ground_1_n@", "ground_1_s@", "ground_1_m@", "ground_1_h@", "ground_1_o@"];
        int[] variants = [0, 4, 3, 3, 3, 3];
        for (short type = 1; type < prefixes.Length; type++)
            for (int v = 1; v <= variants[type]; v++)
                items.Add(new TileName(type, prefixes[type] + v));
        foreach (string kind in new[] { "farm", "wood", "stone", "iron", "gold" })
            for (int level = 1; level <= ResourceLevels; level++)
                items.Add(new TileName(6, $"res_{kind}@{level}"));
        return [.. items];
    }

    private static int IndexOf(TileName[] table, string name)
    {
        for (int i = 0; i < table.Length; i++)
            if (table[i].Name == name)
                return i;
        throw new ArgumentException($"no picture \"{name}\" in the table", nameof(name));
    }
}
