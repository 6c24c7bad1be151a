namespace Vorn.Shell.Map;

/// <summary>What a map piece's child is, by the prefix of its name.</summary>
internal enum PieceKind
{
    Item,
    Ground,
    Effect,
}
