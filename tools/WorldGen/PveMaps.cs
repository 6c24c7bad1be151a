using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorn.WorldGen;

/// <summary>
/// Small PvE maps written as PvE map files: one JSON object with "arrItemInfo", "arrGroundDecorateInfo" and
/// "arrEffectInfo", each an array of {"k": "x_y", "t": type, "v": suffix}, where the picture is the type's
/// prefix (<see cref="TileCatalog.PveItemPrefixes"/>, <see cref="TileCatalog.PveGroundPrefixes"/>) followed by v.
/// </summary>
public static class PveMaps
{
    /// <summary>A PvE map file for an island of about <paramref name="size"/> × <paramref name="size"/> cells.</summary>
    public static string Generate(int seed, int size)
    {
        var land = new ValueNoise(seed, 11);
        var items = new List<(string K, int T, string V)>();
        var grounds = new List<(string K, int T, string V)>();
        var effects = new List<(string K, int T, string V)>();
        double c = (size + 1) / 2.0;
        for (int y = 1; y <= size; y++)
        {
            for (int x = 1; x <= size; x++)
            {
                string key = string.Create(CultureInfo.InvariantCulture, $"{x}_{y}");
                double dx = (x - c) / c, dy = (y - c) / c;
                double e = land.Fractal(x, y, 8, 3) + 0.6 * (0.5 - Math.Sqrt(dx * dx + dy * dy));
                uint h = ValueNoise.Hash((uint)seed, (uint)x, (uint)y);
                if (e < 0.42)
                {
                    items.Add((key, 5, (1 + h % 3).ToString(CultureInfo.InvariantCulture)));
                    if (h % 40 == 0)
                        effects.Add((key, 0, "fx_wave"));
                    continue;
                }
                int type = e > 0.72 ? 3 : 1;
                items.Add((key, type, (1 + h % (uint)TileCatalog.TerrainVariants[type]).ToString(CultureInfo.InvariantCulture)));
                if (h % 7 == 0)
                    grounds.Add((key, 0, type == 3 ? "rock" + (1 + h / 7 % 2) : "tree" + (1 + h / 7 % 3)));
            }
        }
        // The boss's camp: a resource picture named in full (type 0 takes v as the whole name). Its cell was
        // already listed as land; the later entry for a key is the one that counts.
        int mid = (int)c;
        items.Add((string.Create(CultureInfo.InvariantCulture, $"{mid}_{mid}"), 0, "res_gold@3"));
        return Write(items, grounds, effects);
    }

    private static string Write(List<(string K, int T, string V)> items, List<(string K, int T, string V)> grounds, List<(string K, int T, string V)> effects)
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            WriteArray(json, "arrItemInfo", items);
            WriteArray(json, "arrGroundDecorateInfo", grounds);
            WriteArray(json, "arrEffectInfo", effects);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void WriteArray(Utf8JsonWriter json, string name, List<(string K, int T, string V)> entries)
    {
        json.WriteStartArray(name);
        foreach ((string k, int t, string v) in entries)
        {
            json.WriteStartObject();
            json.WriteString("k", k);
            json.WriteNumber("t", t);
            json.WriteString("v", v);
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }
}
