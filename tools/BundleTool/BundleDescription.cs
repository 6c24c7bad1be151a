namespace Vorn.BundleTool;

/// <summary>One bundle as its bundle.json describes it.</summary>
/// <param name="Name">The bundle's full name, variant included ("tex.hd").</param>
/// <param name="Variant">The variant ("hd"); null for an ordinary bundle.</param>
/// <param name="Encrypted">Stored whole under the bundle scrambler.</param>
/// <param name="Dependencies">The bundles it names itself; null to take them from its asset references.</param>
/// <param name="Assets">Its assets, in the order they go into the bundle.</param>
/// <param name="DescriptionPath">The bundle.json, for error texts.</param>
internal sealed record BundleDescription(
    string Name,
    string? Variant,
    bool Encrypted,
    IReadOnlyList<string>? Dependencies,
    IReadOnlyList<AssetDescription> Assets,
    string DescriptionPath);
