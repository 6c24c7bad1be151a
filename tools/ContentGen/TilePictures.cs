using System.Text.Json;

namespace Vorn.ContentGen;

/// <summary>
/// Draws the map's tile pictures, one texture per picture name, into the source folder of a tile bundle
/// ("uires/bigscene/ground.ab" and the PvE "uires/pvescene/ground.ab") with its bundle.json. The names come
/// from the world generator's list; the look follows the name: "ground_1_n@" grass, "_s@" sand, "_m@" rock,
/// "_h@" snow, "_o@" water as flat diamonds, "res_&lt;kind&gt;@&lt;level&gt;" a resource site on grass, and
/// "ground_2@&lt;thing&gt;&lt;n&gt;" decorations (tree, pine, rock, flower, cactus, barrier) on a clear ground.
/// </summary>
public static class TilePictures
{
    /// <summary>Tile width and height in pixels (a 2:1 diamond); one tile is one unit wide.</summary>
    public const int Width = 64, Height = 32;

    /// <summary>Writes one PNG per name and the bundle.json of <paramref name="bundleName"/> into <paramref name="folder"/>; returns the number of pictures.</summary>
    public static int Write(IReadOnlyList<string> names, string folder, string bundleName)
    {
        Directory.CreateDirectory(folder);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", bundleName);
            json.WriteStartArray("assets");
            foreach (string name in names)
            {
                Picture p = Draw(name);
                File.WriteAllBytes(Path.Combine(folder, name + ".png"), PngWriter.Encode(p.Width, p.Height, p.Pixels));
                json.WriteStartObject();
                json.WriteString("file", name + ".png");
                json.WriteString("kind", "texture");
                json.WriteString("name", name);
                json.WriteStartArray("sprites");
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteStartArray("rect");
                json.WriteNumberValue(0);
                json.WriteNumberValue(0);
                json.WriteNumberValue(p.Width);
                json.WriteNumberValue(p.Height);
                json.WriteEndArray();
                json.WriteNumber("pixelsPerUnit", Width);
                json.WriteEndObject();
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        File.WriteAllBytes(Path.Combine(folder, "bundle.json"), stream.ToArray());
        return names.Count;
    }

    /// <summary>The picture of one name.</summary>
    public static Picture Draw(string name)
    {
        var p = new Picture(Width, Height);
        int at = name.IndexOf('@');
        string kind = at < 0 ? name : name[..at], detail = at < 0 ? "" : name[(at + 1)..];
        int n = Number(detail);
        float shade = 1f - 0.06f * (n % 4);
        switch (kind)
        {
            case "ground_1_n": Diamond(p, Shade(Rgb.Parse("#6DAA4A"), shade), Shade(Rgb.Parse("#4E8A35"), shade)); break;
            case "ground_1_s": Diamond(p, Shade(Rgb.Parse("#E3CB8A"), shade), Shade(Rgb.Parse("#C9A963"), shade)); break;
            case "ground_1_m": Diamond(p, Shade(Rgb.Parse("#8C8A85"), shade), Shade(Rgb.Parse("#6B6964"), shade)); break;
            case "ground_1_h": Diamond(p, Shade(Rgb.Parse("#F2F6FA"), shade), Shade(Rgb.Parse("#C8D6E4"), shade)); break;
            case "ground_1_o": Diamond(p, Shade(Rgb.Parse("#3F7FC4"), shade), Shade(Rgb.Parse("#2B5F9E"), shade)); break;
            case "ground_2" or "ground_2_o": Decoration(p, detail); break;
            default:
                if (kind.StartsWith("res_", StringComparison.Ordinal))
                    Resource(p, kind[4..], Math.Max(1, n));
                else
                    Diamond(p, Rgb.Parse("#FF00FF"), Rgb.Parse("#FF00FF")); // an unknown name shows plainly
                break;
        }
        return p;
    }

    private static int Number(string text)
    {
        int end = text.Length, start = end;
        while (start > 0 && char.IsAsciiDigit(text[start - 1]))
            start--;
        return start < end && int.TryParse(text.AsSpan(start, end - start), out int v) ? v : 0;
    }

    private static Rgb Shade(Rgb c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f));

    /// <summary>The diamond of one cell, lighter at the top edge.</summary>
    private static void Diamond(Picture p, Rgb top, Rgb bottom)
    {
        float cx = Width / 2f, cy = Height / 2f;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = MathF.Abs(x + 0.5f - cx) / cx + MathF.Abs(y + 0.5f - cy) / cy;
                float coverage = Math.Clamp((1f - d) * cx * 0.5f + 0.5f, 0f, 1f);
                p.Blend(x, y, Rgb.Lerp(top, bottom, (y + 0.5f) / Height), coverage);
            }
    }

    private static void Disc(Picture p, float cx, float cy, float r, Rgb c, float opacity = 1f)
    {
        for (int y = (int)(cy - r - 1); y <= (int)(cy + r + 1); y++)
            for (int x = (int)(cx - r - 1); x <= (int)(cx + r + 1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                p.Blend(x, y, c, Math.Clamp(r - d + 0.5f, 0f, 1f) * opacity);
            }
    }

    private static void Resource(Picture p, string kind, int level)
    {
        Diamond(p, Rgb.Parse("#7DB35A"), Rgb.Parse("#5C9440"));
        Rgb mark = kind switch
        {
            "farm" => Rgb.Parse("#E8C547"),
            "wood" => Rgb.Parse("#8A5A2B"),
            "stone" => Rgb.Parse("#B5B5B5"),
            "iron" => Rgb.Parse("#5E6B7A"),
            "gold" => Rgb.Parse("#FFD700"),
            _ => Rgb.Parse("#FF00FF"),
        };
        for (int i = 0; i < level; i++)
            Disc(p, Width / 2f + (i - (level - 1) / 2f) * 11f, Height / 2f, 5f, mark);
    }

    private static void Decoration(Picture p, string thing)
    {
        string what = thing.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        float cx = Width / 2f, cy = Height / 2f;
        switch (what)
        {
            case "tree":
                Disc(p, cx, cy + 6, 2.5f, Rgb.Parse("#5A3A1E"));
                Disc(p, cx, cy - 3, 9f, Rgb.Parse("#2F6B2A"));
                Disc(p, cx - 3, cy - 6, 4f, Rgb.Parse("#3F8A38"), 0.8f);
                break;
            case "pine":
                for (int y = 2; y < Height - 4; y++)
                {
                    float half = (y - 2) * 0.45f;
                    for (int x = (int)(cx - half); x <= (int)(cx + half); x++)
                        p.Blend(x, y, Rgb.Parse("#1F4D3A"), 1f);
                }
                Disc(p, cx, cy - 8, 2f, Rgb.Parse("#FFFFFF"), 0.9f);
                break;
            case "rock":
                Disc(p, cx - 4, cy + 2, 6f, Rgb.Parse("#77746E"));
                Disc(p, cx + 5, cy + 4, 4f, Rgb.Parse("#8F8C86"));
                break;
            case "flower":
                for (int i = 0; i < 5; i++)
                    Disc(p, cx - 12 + i * 6, cy + (i % 2 == 0 ? -2 : 3), 2f, i % 2 == 0 ? Rgb.Parse("#F2E14C") : Rgb.Parse("#E6658A"));
                break;
            case "cactus":
                for (int y = 4; y < Height - 4; y++)
                    for (int x = (int)cx - 2; x <= (int)cx + 2; x++)
                        p.Blend(x, y, Rgb.Parse("#3C8D3F"), 1f);
                Disc(p, cx - 6, cy - 2, 2.5f, Rgb.Parse("#3C8D3F"));
                Disc(p, cx + 6, cy, 2.5f, Rgb.Parse("#3C8D3F"));
                break;
            case "barrier":
                Diamond(p, Rgb.Parse("#5B4636"), Rgb.Parse("#3E2F24"));
                for (int i = 0; i < 4; i++)
                    Disc(p, 14 + i * 12, cy + (i % 2 == 0 ? -2 : 2), 4f, Rgb.Parse("#2A201A"));
                break;
            default:
                Disc(p, cx, cy, 6f, Rgb.Parse("#FF00FF"));
                break;
        }
    }
}
