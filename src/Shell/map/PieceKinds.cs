namespace Vorn.Shell.Map;

/// <summary>The name prefixes of the map pieces' children: what each goes into and its entry type.</summary>
internal static class PieceKinds
{
    /// <summary>The kind and entry type of <paramref name="prefix"/>; false for a prefix the tools ignore.</summary>
    public static bool TryGet(string prefix, out PieceKind kind, out int type)
    {
        (kind, type) = prefix switch
        {
            "ground_1" => (PieceKind.Item, 0),
            "ground_1_n" => (PieceKind.Item, 1),
            "ground_1_s" => (PieceKind.Item, 2),
            "ground_1_m" => (PieceKind.Item, 3),
            "ground_1_h" => (PieceKind.Item, 4),
            "ground_2" => (PieceKind.Ground, 0),
            "effect" => (PieceKind.Effect, 0),
            _ => ((PieceKind)(-1), -1),
        };
        return type >= 0;
    }
}
