using System.Numerics;
using System.Text;
using Vorn.Engine.Audio;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Resources;
using Vorn.Engine.Serialization;

namespace Vorn.Engine.Assets;

/// <summary>
/// The payload of each kind. Text, templates, scenes and the manifest are their bytes (UTF-8 for the JSON kinds).
/// A texture is u32 width, u32 height, u32 sprite count, per sprite (name, f32 x, y, width, height, pivot x,
/// pivot y, pixels per unit), then the PNG bytes. A clip is its format name, then the encoded bytes.
/// </summary>
internal static class AssetCodec
{
    /// <summary>The largest width or height a texture may declare: the common limit of graphics hardware.</summary>
    public const int MaxTextureSize = 16384;

    public static byte[] EncodeTexture(byte[] png, int width, int height, IReadOnlyList<SpriteDefinition> sprites)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write((uint)width);
            w.Write((uint)height);
            w.Write((uint)sprites.Count);
            foreach (SpriteDefinition s in sprites)
            {
                BundleFormat.WriteName(w, s.Name);
                w.Write(s.Rect.X);
                w.Write(s.Rect.Y);
                w.Write(s.Rect.Width);
                w.Write(s.Rect.Height);
                w.Write(s.Pivot.X);
                w.Write(s.Pivot.Y);
                w.Write(s.PixelsPerUnit);
            }
            w.Write(png);
        }
        return ms.ToArray();
    }

    public static byte[] EncodeAudio(byte[] encoded, string format)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            BundleFormat.WriteName(w, format);
            w.Write(encoded);
        }
        return ms.ToArray();
    }

    /// <summary>Turns an entry's bytes into its asset; throws <see cref="BundleFormatException"/> on a damaged payload.</summary>
    public static EngineObject Decode(BundleEntry entry, byte[] payload)
    {
        try
        {
            return entry.Kind switch
            {
                AssetKind.Text => new TextAsset(entry.Name, payload),
                AssetKind.Texture => DecodeTexture(entry.Name, payload),
                AssetKind.AudioClip => DecodeAudio(entry.Name, payload),
                AssetKind.ObjectTemplate => new ObjectTemplate(entry.Name, Encoding.UTF8.GetString(payload)),
                AssetKind.Manifest => AssetBundleManifest.FromJson(Encoding.UTF8.GetString(payload)),
                _ => throw new BundleFormatException($"'{entry.Name}' is a {entry.Kind}, which is not loaded as an asset"),
            };
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or ArgumentException or System.Text.Json.JsonException)
        {
            throw new BundleFormatException($"asset '{entry.Name}' is damaged: {e.Message}");
        }
    }

    private static Texture2D DecodeTexture(string name, byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        int width = TextureSide(r.ReadUInt32(), "width");
        int height = TextureSide(r.ReadUInt32(), "height");
        uint count = r.ReadUInt32();
        var frames = new List<SpriteDefinition>();
        for (uint i = 0; i < count; i++)
        {
            string spriteName = BundleFormat.ReadName(r);
            var rect = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            var pivot = new Vector2(r.ReadSingle(), r.ReadSingle());
            frames.Add(new SpriteDefinition(spriteName, rect, pivot, r.ReadSingle()));
        }
        byte[] png = r.ReadBytes(payload.Length - (int)r.BaseStream.Position);
        var texture = new Texture2D(name, width, height, png);
        foreach (SpriteDefinition f in frames)
            _ = new Sprite(f.Name, texture, f.Rect, f.Pivot, f.PixelsPerUnit);
        return texture;
    }

    private static int TextureSide(uint value, string what) => value <= MaxTextureSize
        ? (int)value
        : throw new FormatException($"its {what} {value} is more than {MaxTextureSize} pixels");

    private static AudioClip DecodeAudio(string name, byte[] payload)
    {
        using var r = new BinaryReader(new MemoryStream(payload), Encoding.UTF8);
        string format = BundleFormat.ReadName(r);
        return new AudioClip(name, format, r.ReadBytes(payload.Length - (int)r.BaseStream.Position));
    }
}
