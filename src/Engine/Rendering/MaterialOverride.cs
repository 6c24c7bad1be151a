namespace Vorn.Engine.Rendering;

/// <summary>One override of <see cref="SkeletonRendererCustomMaterials"/>: the material replaced and its replacement.</summary>
public sealed class MaterialOverride
{
    /// <summary>The material the skeleton would draw with.</summary>
    public Material? OriginalMaterial { get; set; }

    /// <summary>The material drawn instead; null keeps the original.</summary>
    public Material? ReplacementMaterial { get; set; }
}
