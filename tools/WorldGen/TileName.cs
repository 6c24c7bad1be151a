namespace Vorn.WorldGen;

/// <summary>One entry of a map's name table: the type the scripts see and the picture name (at most 29 bytes).</summary>
public readonly record struct TileName(short Type, string Name);
