namespace Vorn.WorldGen;

/// <summary>
/// A generated map: per cell an item index, a ground decoration index and an effect index into
/// <see cref="TileCatalog"/>'s tables (<see cref="None"/> for nothing), row by row (cell x, y at y × columns + x).
/// </summary>
public sealed class MapGrid
{
    /// <summary>The index meaning "nothing here".</summary>
    public const ushort None = ushort.MaxValue;

    /// <summary>A map of <paramref name="rows"/> × <paramref name="columns"/> empty cells.</summary>
    public MapGrid(int rows, int columns)
    {
        Rows = rows;
        Columns = columns;
        Items = new ushort[rows * columns];
        Grounds = new ushort[rows * columns];
        Effects = new ushort[rows * columns];
        Array.Fill(Items, None);
        Array.Fill(Grounds, None);
        Array.Fill(Effects, None);
    }

    /// <summary>Number of rows (cells along y).</summary>
    public int Rows { get; }

    /// <summary>Number of columns (cells along x).</summary>
    public int Columns { get; }

    /// <summary>Item index per cell.</summary>
    public ushort[] Items { get; }

    /// <summary>Ground decoration index per cell.</summary>
    public ushort[] Grounds { get; }

    /// <summary>Effect index per cell.</summary>
    public ushort[] Effects { get; }

    /// <summary>The biome each cell was made from (kept for summaries and tests).</summary>
    public Biome[]? Biomes { get; set; }
}
