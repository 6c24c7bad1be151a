using System.Numerics;
using System.Text.Json;
using Vorn.Engine.Assets;

namespace Vorn.BundleTool;

/// <summary>
/// The atlas convention: a folder named "&lt;name&gt;.atlas" inside a bundle's folder is one texture asset,
/// "&lt;name&gt;.png" at the same place, and every PNG picture in it (sub-folders included) is one of its
/// sprites, named by its file name without extension. An optional atlas.json in the folder sets "padding"
/// (pixels around each picture, default 2), "maxSize" (largest side, default 4096), the default "pivot"
/// ([0.5, 0.5]) and "pixelsPerUnit" (100), and per-sprite ones under "sprites": {"name": {"pivot": [x, y],
/// "pixelsPerUnit": n}}.
/// </summary>
internal static class AtlasFolder
{
    /// <summary>The ending of an atlas folder's name.</summary>
    public const string Suffix = ".atlas";

    /// <summary>The optional settings file inside an atlas folder.</summary>
    public const string SettingsFile = "atlas.json";

    private const int DefaultPadding = 2;

    private const int DefaultMaxSize = 4096;

    // The largest side the engine accepts for a texture (the common limit of graphics hardware).
    private const int MaxSize = 16384;

    private static readonly HashSet<string> s_keys = ["padding", "maxSize", "pivot", "pixelsPerUnit", "sprites"];

    private static readonly HashSet<string> s_spriteKeys = ["pivot", "pixelsPerUnit"];

    /// <summary>True for a folder that is packed as an atlas.</summary>
    public static bool IsAtlas(string folder) => folder.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The texture asset name of an atlas folder given by its name inside the bundle ("ui/ground.atlas" → "ui/ground.png").</summary>
    public static string AssetName(string relativeFolder) => relativeFolder[..^Suffix.Length] + ".png";

    /// <summary>Packs the folder: the PNG bytes of the texture, its size and its sprites. Throws <see cref="ContentException"/>.</summary>
    public static (byte[] Png, int Width, int Height, SpriteDefinition[] Sprites) Build(string folder)
    {
        string settingsPath = Path.Combine(folder, SettingsFile);
        JsonElement settings = File.Exists(settingsPath) ? ContentReader.ParseJson(settingsPath, File.ReadAllText(settingsPath)) : default;
        if (settings.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object))
            throw new ContentException($"{settingsPath}: expected an object");
        Check(settingsPath, settings, s_keys);
        int padding = Whole(settingsPath, settings, "padding", DefaultPadding, 0, 64);
        int maxSize = Whole(settingsPath, settings, "maxSize", DefaultMaxSize, 1, MaxSize);
        Vector2 pivot = Pivot(settingsPath, settings, new Vector2(0.5f, 0.5f));
        float ppu = Scale(settingsPath, settings, 100f);
        JsonElement perSprite = settings.ValueKind == JsonValueKind.Object && settings.TryGetProperty("sprites", out JsonElement sp) ? sp : default;
        if (perSprite.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object))
            throw new ContentException($"{settingsPath}: \"sprites\" must be an object of sprite names");

        var pictures = new List<AtlasPicture>();
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) == SettingsFile && Path.GetDirectoryName(file) == folder.TrimEnd(Path.DirectorySeparatorChar))
                continue;
            if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                throw new ContentException($"{file}: an atlas folder holds PNG pictures (and its {SettingsFile}) only");
            string name = Path.GetFileNameWithoutExtension(file);
            if (!seen.TryAdd(name, file))
                throw new ContentException($"{file}: the atlas already has a sprite \"{name}\" ({seen[name]})");
            (int w, int h, byte[] rgba) = PngPixels.Decode(file, File.ReadAllBytes(file));
            JsonElement own = perSprite.ValueKind == JsonValueKind.Object && perSprite.TryGetProperty(name, out JsonElement o) ? o : default;
            Check(settingsPath, own, s_spriteKeys);
            pictures.Add(new AtlasPicture(name, w, h, rgba, Pivot(settingsPath, own, pivot), Scale(settingsPath, own, ppu)));
        }
        if (perSprite.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in perSprite.EnumerateObject())
            {
                if (!seen.ContainsKey(p.Name))
                    throw new ContentException($"{settingsPath}: \"sprites\" names \"{p.Name}\", which is no picture of the atlas");
            }
        }
        (int width, int height, byte[] pixels, SpriteDefinition[] sprites) = AtlasPacker.Pack(pictures, padding, maxSize, folder);
        return (PngPixels.Encode(width, height, pixels), width, height, sprites);
    }

    private static void Check(string path, JsonElement obj, HashSet<string> known)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            return;
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (!known.Contains(p.Name))
                throw new ContentException($"{path}: unknown key \"{p.Name}\" (known: {string.Join(", ", known)})");
        }
    }

    private static int Whole(string path, JsonElement obj, string key, int fallback, int min, int max)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty(key, out JsonElement v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || n < min || n > max)
            throw new ContentException($"{path}: \"{key}\" must be a whole number from {min} to {max}");
        return n;
    }

    private static Vector2 Pivot(string path, JsonElement obj, Vector2 fallback)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty("pivot", out JsonElement v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || v.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            throw new ContentException($"{path}: \"pivot\" must be a list of 2 numbers");
        return new Vector2(v[0].GetSingle(), v[1].GetSingle());
    }

    private static float Scale(string path, JsonElement obj, float fallback)
    {
        if (obj.ValueKind != JsonValueKind.Object || !obj.TryGetProperty("pixelsPerUnit", out JsonElement v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || v.GetSingle() is not > 0f)
            throw new ContentException($"{path}: \"pixelsPerUnit\" must be a number above 0");
        return v.GetSingle();
    }
}
