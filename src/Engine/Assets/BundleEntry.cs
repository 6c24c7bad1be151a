namespace Vorn.Engine.Assets;

/// <summary>One row of a bundle's entry table; <see cref="Offset"/> counts from the bundle's magic.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, long Offset, long Length)
{
    /// <summary>The part after the last '/': scripts are looked up by it alone.</summary>
    public string FileName { get; } = Name[(Name.LastIndexOf('/') + 1)..];

    /// <summary>The file name without its extension: the name a scene is loaded by.</summary>
    public string BaseName { get; } = Path.GetFileNameWithoutExtension(Name[(Name.LastIndexOf('/') + 1)..]);
}
