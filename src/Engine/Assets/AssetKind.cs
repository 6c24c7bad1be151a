namespace Vorn.Engine.Assets;

/// <summary>What an entry of a bundle holds; stored as one byte in the entry table.</summary>
public enum AssetKind : byte
{
    /// <summary>A <see cref="Resources.TextAsset"/>: the bytes as they are.</summary>
    Text = 1,

    /// <summary>A <see cref="Rendering.Texture2D"/> with its sprites.</summary>
    Texture = 2,

    /// <summary>An <see cref="Audio.AudioClip"/>: encoded sound and its format name.</summary>
    AudioClip = 3,

    /// <summary>A <see cref="Serialization.ObjectTemplate"/> (JSON object document).</summary>
    ObjectTemplate = 4,

    /// <summary>A scene (JSON object document), loaded through the scene manager.</summary>
    Scene = 5,

    /// <summary>An <see cref="AssetBundleManifest"/> (JSON).</summary>
    Manifest = 6,
}
