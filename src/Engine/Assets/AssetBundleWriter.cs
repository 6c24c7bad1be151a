using System.Text;

namespace Vorn.Engine.Assets;

/// <summary>
/// Builds a bundle file: add named assets, then write. Used by the release tools and tests; the whole bundle is
/// laid out in memory before it is written, so the stream need not seek.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Name, AssetKind Kind, byte[] Payload)> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    /// <param name="bundleName">The bundle's own name ("src.ab", "StreamingAssets").</param>
    public AssetBundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        BundleName = bundleName;
    }

    public string BundleName { get; }

    /// <summary>Adds a text or binary asset (loaded as a <see cref="Resources.TextAsset"/>).</summary>
    public AssetBundleWriter AddText(string name, byte[] bytes) => Add(name, AssetKind.Text, bytes);

    public AssetBundleWriter AddText(string name, string text) => Add(name, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a picture: PNG bytes, its size in pixels, and the sprites cut from it.</summary>
    public AssetBundleWriter AddTexture(string name, byte[] png, int width, int height, params IReadOnlyList<SpriteDefinition> sprites)
    {
        ArgumentNullException.ThrowIfNull(png);
        return Add(name, AssetKind.Texture, AssetCodec.EncodeTexture(png, width, height, sprites));
    }

    /// <summary>Adds a sound: encoded bytes and their format name ("wav", "ogg").</summary>
    public AssetBundleWriter AddAudioClip(string name, byte[] encoded, string format)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ArgumentException.ThrowIfNullOrEmpty(format);
        return Add(name, AssetKind.AudioClip, AssetCodec.EncodeAudio(encoded, format.ToLowerInvariant()));
    }

    /// <summary>Adds an object template given as its JSON document.</summary>
    public AssetBundleWriter AddObjectTemplate(string name, string json) => Add(name, AssetKind.ObjectTemplate, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds a scene given as its JSON document; it loads under its file name without extension.</summary>
    public AssetBundleWriter AddScene(string name, string json) => Add(name, AssetKind.Scene, Encoding.UTF8.GetBytes(json));

    /// <summary>Adds the manifest under the asset name "AssetBundleManifest".</summary>
    public AssetBundleWriter AddManifest(AssetBundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return Add(AssetBundleManifest.AssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()));
    }

    /// <summary>Adds an entry whose payload is already in the kind's stored form.</summary>
    public AssetBundleWriter Add(string name, AssetKind kind, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(payload);
        if (!Enum.IsDefined(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");
        if (!_names.Add(name))
            throw new ArgumentException($"Bundle '{BundleName}' already has an asset named '{name}'.", nameof(name));
        _entries.Add((name, kind, payload));
        return this;
    }

    /// <summary>The finished bundle.</summary>
    public byte[] ToArray() => BundleFormat.Build(BundleName, _entries);

    /// <summary>Writes the finished bundle at the stream's position.</summary>
    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(ToArray());
    }
}
