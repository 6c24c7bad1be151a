using Vorn.Engine.Rendering;

namespace Vorn.Shell.Ui;

/// <summary>The same as <see cref="Vorn.Engine.Rendering.AtlasAsset"/>; templates attach it wherever the texture atlas asset would stand.</summary>
public class AtlasAssetHub : AtlasAsset
{
}
