namespace Vorn.WorldGen;

/// <summary>What one run of the generator makes: the world's seed, size and chunk count, the copy map's size and the number of PvE maps.</summary>
public sealed record WorldOptions(int Seed, int Rows, int Columns, int Chunks, int CopyRows, int CopyColumns, int PveMaps)
{
    /// <summary>The demo world: 1330 × 1330, ten chunks, a 120 × 120 copy map and three PvE maps.</summary>
    public static WorldOptions Demo(int seed) => new(seed, 1330, 1330, 10, 120, 120, 3);
}
