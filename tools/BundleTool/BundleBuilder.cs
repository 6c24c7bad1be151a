using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Vorn.Engine.Assets;

namespace Vorn.BundleTool;

/// <summary>Turns one bundle description into the engine's bundle bytes, checking each asset on the way.</summary>
internal static class BundleBuilder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The bundle's bytes and the bundles its templates and scenes refer to through "$asset" (lower-cased, as the manager asks for them), sorted.</summary>
    public static (byte[] Data, string[] References) Build(BundleDescription bundle)
    {
        var writer = new AssetBundleWriter(bundle.Name);
        var references = new SortedSet<string>(StringComparer.Ordinal);
        foreach (AssetDescription asset in bundle.Assets)
        {
            if (asset.Kind == AssetKind.Texture && Directory.Exists(asset.File))
            {
                (byte[] png, int atlasWidth, int atlasHeight, SpriteDefinition[] sprites) = AtlasFolder.Build(asset.File);
                writer.AddTexture(asset.Name, png, atlasWidth, atlasHeight, sprites);
                continue;
            }
            byte[] bytes = File.ReadAllBytes(asset.File);
            switch (asset.Kind)
            {
                case AssetKind.Text:
                    writer.AddText(asset.Name, bytes);
                    break;
                case AssetKind.Texture:
                    (int width, int height) = PngSize(asset.File, bytes);
                    writer.AddTexture(asset.Name, bytes, width, height, asset.Sprites);
                    break;
                case AssetKind.AudioClip:
                    string format = Path.GetExtension(asset.File).TrimStart('.').ToLowerInvariant();
                    if (format is not ("wav" or "ogg"))
                        throw new ContentException($"{asset.File}: a sound must be a .wav or .ogg file");
                    writer.AddAudioClip(asset.Name, bytes, format);
                    break;
                default:
                    string json = Encoding.UTF8.GetString(bytes);
                    CollectReferences(CheckDocument(asset, json), references);
                    if (asset.Kind == AssetKind.Scene)
                        writer.AddScene(asset.Name, json);
                    else
                        writer.AddObjectTemplate(asset.Name, json);
                    break;
            }
        }
        references.Remove(bundle.Name);
        return (writer.ToArray(), references.ToArray());
    }

    private static (int Width, int Height) PngSize(string path, byte[] bytes)
    {
        // Signature, then the IHDR chunk: length, "IHDR", width and height as big-endian 32-bit numbers.
        if (bytes.Length < 24 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new ContentException($"{path}: not a PNG picture");
        int width = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16));
        int height = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        if (width <= 0 || height <= 0)
            throw new ContentException($"{path}: damaged PNG header (size {width} x {height})");
        return (width, height);
    }

    /// <summary>Checks the outline an object document needs; the component types are checked when the game loads it.</summary>
    private static JsonElement CheckDocument(AssetDescription asset, string json)
    {
        JsonElement root = ContentReader.ParseJson(asset.File, json);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException($"{asset.File}: an object document is an object with an \"objects\" list");
        if (asset.Kind == AssetKind.ObjectTemplate)
        {
            int roots = objects.EnumerateArray().Count(o => o.ValueKind != JsonValueKind.Object || !o.TryGetProperty("parent", out _));
            if (roots != 1)
                throw new ContentException($"{asset.File}: a template has exactly one top-level object, this one has {roots} (list a scene with \"kind\": \"scene\")");
        }
        return root;
    }

    private static void CollectReferences(JsonElement element, SortedSet<string> references)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in element.EnumerateObject())
                {
                    if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String)
                        references.Add(p.Value.GetString()!.ToLowerInvariant());
                    else
                        CollectReferences(p.Value, references);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                    CollectReferences(item, references);
                break;
        }
    }
}
