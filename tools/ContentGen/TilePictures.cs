using System.Text.Json;
using static Vorn.ContentGen.TilePainter;

namespace Vorn.ContentGen;

/// <summary>
/// Draws the map's tile pictures into the source folder of a tile bundle ("uires/bigscene/ground.ab" and the
/// PvE "uires/pvescene/ground.ab"): its bundle.json and one atlas folder, "ground.atlas", holding a PNG per
/// picture name, which the bundle tool packs into one texture with a sprite per name. The names come from the
/// world generator's list; the look follows the name: "ground_1_n@" grass, "_s@" sand, "_m@" rocky mountain
/// ground, "_h@" snow, "_o@" water as shaded diamonds, "res_&lt;kind&gt;@&lt;level&gt;" a resource site on
/// grass, "ground_2@&lt;thing&gt;&lt;n&gt;" (and the PvE "ground_2_o@") things standing on a clear background
/// (tree, pine, rock, flower, cactus) or the dark barrier ground beyond the map's edge, and "city@&lt;level&gt;"
/// a walled town on its ground.
/// </summary>
public static class TilePictures
{
    /// <summary>Tile width and height in pixels (a 2:1 diamond); one tile is one unit wide.</summary>
    public const int Width = 64, Height = 32;

    /// <summary>The atlas folder inside the bundle's folder; the bundle carries it as the texture "ground.png".</summary>
    public const string AtlasFolder = "ground.atlas";

    /// <summary>City pictures drawn besides the map's names, for the towns the game server places.</summary>
    public static readonly string[] CityNames = ["city@1", "city@2", "city@3"];

    /// <summary>
    /// Writes the bundle.json of <paramref name="bundleName"/> and the atlas folder with one PNG per name (and
    /// the city pictures) into <paramref name="folder"/>, replacing an earlier atlas there; returns the number
    /// of pictures.
    /// </summary>
    public static int Write(IReadOnlyList<string> names, string folder, string bundleName)
    {
        string atlas = Path.Combine(folder, AtlasFolder);
        if (Directory.Exists(atlas))
            Directory.Delete(atlas, recursive: true);
        Directory.CreateDirectory(atlas);
        var all = new SortedSet<string>(names, StringComparer.Ordinal);
        all.UnionWith(CityNames);
        foreach (string name in all)
        {
            if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..")
                throw new ArgumentException($"\"{name}\" cannot be a picture name (it names the picture's file)", nameof(names));
            File.WriteAllBytes(Path.Combine(atlas, name + ".png"), Draw(name).ToPng());
        }
        File.WriteAllBytes(Path.Combine(atlas, "atlas.json"), Json(json =>
        {
            json.WriteStartObject();
            json.WriteNumber("padding", 2);
            json.WriteNumber("pixelsPerUnit", Width);
            json.WriteEndObject();
        }));
        File.WriteAllBytes(Path.Combine(folder, "bundle.json"), Json(json =>
        {
            json.WriteStartObject();
            json.WriteString("name", bundleName);
            json.WriteEndObject();
        }));
        return all.Count;
    }

    private static byte[] Json(Action<Utf8JsonWriter> write)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            write(json);
        return stream.ToArray();
    }

    /// <summary>The picture of one name; an unknown name shows as a plain magenta diamond.</summary>
    public static Picture Draw(string name)
    {
        var p = new Picture(Width, Height);
        int at = name.IndexOf('@');
        string kind = at < 0 ? name : name[..at], detail = at < 0 ? "" : name[(at + 1)..];
        int n = Math.Max(1, Number(detail));
        uint seed = Seed(name);
        switch (kind)
        {
            case "ground_1_n": Grass(p, seed, n); break;
            case "ground_1_s": Ground(p, Tint("#EBD69A", n, 0.04f), Tint("#C7A35E", n, 0.04f), seed, Surface.Sand); break;
            case "ground_1_m": Mountain(p, seed, n); break;
            case "ground_1_h": Ground(p, Tint("#FAFCFF", n, 0.02f), Tint("#B8CADF", n, 0.03f), seed, Surface.Snow); break;
            case "ground_1_o": Ground(p, Tint("#4F94D8", n, 0.04f), Tint("#245592", n, 0.04f), seed, Surface.Water); break;
            case "ground_2" or "ground_2_o": TileThings.Decoration(p, detail, seed, kind == "ground_2_o"); break;
            case "city": TileThings.City(p, seed, n); break;
            default:
                if (kind.StartsWith("res_", StringComparison.Ordinal) && TileThings.Resource(p, kind[4..], Math.Min(n, 5), seed))
                    break;
                Unknown(p);
                break;
        }
        return p;
    }

    /// <summary>The colour of the plain picture an unknown name gets, easy to spot on the map.</summary>
    public static readonly Rgb UnknownColour = new(0xFF, 0x00, 0xFF);

    private static void Unknown(Picture p)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (InDiamond(p, x + 0.5f, y + 0.5f))
                    p.Blend(x, y, UnknownColour, 1f);
    }

    /// <summary>Grass; its variants differ in hue, some with a few flowers or a bare patch.</summary>
    internal static void Grass(Picture p, uint seed, int variant)
    {
        Ground(p, Tint("#7DBB52", variant, 0.05f), Tint("#4C8A33", variant, 0.05f), seed, Surface.Grass);
        if (variant % 4 == 2)
            Ellipse(p, Width * 0.38f, Height * 0.55f, 7f, 3f, Rgb.Parse("#A88F5A"), 0.45f);
        if (variant % 4 == 3)
            for (int i = 0; i < 4; i++)
            {
                (float x, float y) = Spot(p, seed, 40 + i, 0.25f);
                p.Blend((int)x, (int)y, i % 2 == 0 ? Rgb.Parse("#F6E56B") : Rgb.Parse("#F2F2F2"), 1f);
            }
    }

    // Rocky ground carries peaks: the first variant a few boulders, the others one or two peaks with snow caps.
    private static void Mountain(Picture p, uint seed, int variant)
    {
        Ground(p, Tint("#9C9890", variant, 0.04f), Tint("#67635C", variant, 0.04f), seed, Surface.Rock);
        float cx = Width / 2f, baseY = Height * 0.68f;
        switch (variant % 3)
        {
            case 1:
                Ball(p, cx - 9, baseY, 4.5f, Rgb.Parse("#8A867E"));
                Ball(p, cx + 6, baseY + 2, 3.5f, Rgb.Parse("#7D7971"));
                Ball(p, cx + 1, baseY - 5, 3f, Rgb.Parse("#958F86"));
                break;
            case 2:
                TileThings.Peak(p, cx, baseY + 3, 17f, 22f);
                break;
            default:
                TileThings.Peak(p, cx - 8, baseY + 2, 12f, 15f);
                TileThings.Peak(p, cx + 6, baseY + 5, 15f, 20f);
                break;
        }
    }

    /// <summary>A colour nudged per variant, so neighbouring cells of one terrain do not look stamped.</summary>
    internal static Rgb Tint(string hex, int variant, float amount)
    {
        Rgb c = Rgb.Parse(hex);
        float f = 1f + amount * ((variant * 37 % 5) - 2) / 2f;
        return Scale(c, f);
    }

    private static int Number(string text)
    {
        int end = text.Length, start = end;
        while (start > 0 && char.IsAsciiDigit(text[start - 1]))
            start--;
        return start < end && int.TryParse(text.AsSpan(start, end - start), out int v) ? v : 0;
    }
}
