using Vorn.Engine.Assets;

namespace Vorn.BundleTool;

/// <summary>One asset of a bundle: the file it comes from, its name inside the bundle, its kind and, for a texture, its sprites.</summary>
internal sealed record AssetDescription(string File, string Name, AssetKind Kind, IReadOnlyList<SpriteDefinition> Sprites);
