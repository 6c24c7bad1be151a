using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;

namespace Vorn.Engine.Tests.Rendering;

public sealed class SkeletonRendererCustomMaterialsTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void An_override_replaces_its_material_while_enabled_and_leaves_the_others()
    {
        Material body = new(), glow = new(), other = new();
        SkeletonRendererCustomMaterials overrides = new GameObject("hero").AddComponent<SkeletonRendererCustomMaterials>();
        overrides.CustomMaterialOverrides.Add(new MaterialOverride { OriginalMaterial = other, ReplacementMaterial = null });
        overrides.CustomMaterialOverrides.Add(new MaterialOverride { OriginalMaterial = body, ReplacementMaterial = glow });

        Assert.Same(glow, overrides.MaterialFor(body));
        // An override without a replacement keeps the original.
        Assert.Same(other, overrides.MaterialFor(other));
        Assert.Null(overrides.MaterialFor(null));

        overrides.Enabled = false;
        Assert.Same(body, overrides.MaterialFor(body));
    }
}
