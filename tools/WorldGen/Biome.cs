namespace Vorn.WorldGen;

/// <summary>The terrain regions of the generated world.</summary>
public enum Biome : byte
{
    Grassland,
    Forest,
    Desert,
    Snow,
    Water,
    Mountains,
    Barrier,
}
