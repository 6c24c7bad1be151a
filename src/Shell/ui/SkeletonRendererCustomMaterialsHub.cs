using Vorn.Engine.Rendering;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.Rendering.SkeletonRendererCustomMaterials"/>; templates attach it wherever the per-renderer material override would stand.</summary>
public class SkeletonRendererCustomMaterialsHub : SkeletonRendererCustomMaterials
{
}
