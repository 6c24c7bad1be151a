using Vorn.Engine.Objects;

namespace Vorn.Engine.Rendering;

/// <summary>
/// Per-renderer material overrides for a skeletal animation: pairs of an original material and the one drawn in
/// its place on this object only. The desktop draws no skeletons; <see cref="MaterialFor"/> answers what a
/// renderer would draw with. Main thread.
/// </summary>
public class SkeletonRendererCustomMaterials : Behaviour
{
    /// <summary>The overrides, first match wins.</summary>
    public List<MaterialOverride> CustomMaterialOverrides { get; set; } = [];

    /// <summary>The material drawn in place of <paramref name="original"/>: its override's, or itself.</summary>
    public Material? MaterialFor(Material? original)
    {
        if (original is null || !IsActiveAndEnabled)
            return original;
        foreach (MaterialOverride o in CustomMaterialOverrides)
        {
            if (ReferenceEquals(o.OriginalMaterial, original) && o.ReplacementMaterial is not null)
                return o.ReplacementMaterial;
        }
        return original;
    }
}
