namespace Vorn.Engine.Serialization;

/// <summary>
/// A document's reference to an asset in a bundle:
/// <c>{"$asset": "ui/icons.ab", "name": "gold.png", "kind": "texture"}</c>. <see cref="Kind"/> is the text as
/// written ("text", "texture", "sprite", "audio", "template"), or null when left out.
/// </summary>
public readonly record struct AssetReference(string Bundle, string Name, string? Kind);
