namespace Vorn.Engine.Assets;

/// <summary>
/// One bundle as the manifest lists it: its full name ("tex.hd" for a variant), its content hash, the bundles it
/// needs directly, and its variant ("hd"; null for a bundle without variants).
/// </summary>
public sealed record AssetBundleInfo(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies, string? Variant = null);
