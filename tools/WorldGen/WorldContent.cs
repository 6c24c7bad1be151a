using System.Text;
using System.Text.Json;

namespace Vorn.WorldGen;

/// <summary>
/// Writes the three data bundles' source folders for BundleTool: "data" (data.ab: the world's index and effect
/// texts, its rows as "EditMapData_n" chunks and as "EditMapDataSeq_n" pieces), "copydata" (copydata.ab: one
/// copy map) and "pvedata" (pvedata.ab: the PvE map files), each with its bundle.json, and "tiles.txt", the
/// picture names they use, one a line.
/// </summary>
public static class WorldContent
{
    /// <summary>Writes the folders under <paramref name="outFolder"/>; <paramref name="say"/> hears progress lines on the calling thread.</summary>
    public static void Write(WorldOptions o, string outFolder, Action<string> say)
    {
        say($"world {o.Columns} x {o.Rows}, seed {o.Seed}");
        MapGrid world = WorldGenerator.Generate(o.Seed, o.Rows, o.Columns, p => say($"terrain {p}%"));
        say(Summary(world));
        var data = new List<(string Name, string Text)>
        {
            ("EditMapIndexData", MapTexts.Index()),
            ("EditMapEffectData", MapTexts.Effects(world)),
            ("EditMapEffectIndexData", MapTexts.EffectIndex()),
        };
        string[] chunks = MapTexts.Chunks(world, o.Chunks);
        for (int n = 0; n < chunks.Length; n++)
            data.Add(($"EditMapData_{n + 1}", chunks[n]));
        string[] pieces = MapTexts.Pieces(world, o.Chunks);
        for (int n = 0; n < pieces.Length; n++)
            data.Add(($"EditMapDataSeq_{n + 1}", pieces[n]));
        long rowBytes = chunks.Sum(c => (long)c.Length);
        say($"rows: {o.Chunks} chunks and {o.Chunks} pieces, {rowBytes / 1024} KiB each way");
        WriteBundle(Path.Combine(outFolder, "data"), "data.ab", data);

        say($"copy map {o.CopyColumns} x {o.CopyRows}");
        MapGrid copy = WorldGenerator.Generate(o.Seed + 1, o.CopyRows, o.CopyColumns);
        WriteBundle(Path.Combine(outFolder, "copydata"), "copydata.ab",
        [
            ("EditMapData", MapTexts.Chunk(copy, 0, copy.Rows)),
            ("EditMapIndexData", MapTexts.Index()),
            ("EditMapEffectData", MapTexts.Effects(copy)),
            ("EditMapEffectIndexData", MapTexts.EffectIndex()),
        ]);

        say($"{o.PveMaps} PvE maps");
        var pve = new List<(string Name, string Text)>();
        for (int n = 1; n <= o.PveMaps; n++)
            pve.Add(($"pvemap_{n}", PveMaps.Generate(o.Seed + 100 + n, 16 + 8 * n)));
        WriteBundle(Path.Combine(outFolder, "pvedata"), "pvedata.ab", pve);

        // The pictures those maps name, for the tile bundles ContentGen draws.
        File.WriteAllLines(Path.Combine(outFolder, "tiles.txt"), TileCatalog.PictureNames());
    }

    /// <summary>Share of each region, for the progress output.</summary>
    public static string Summary(MapGrid map)
    {
        var counts = new int[Enum.GetValues<Biome>().Length];
        foreach (Biome b in map.Biomes ?? [])
            counts[(int)b]++;
        var sb = new StringBuilder("regions:");
        for (int i = 0; i < counts.Length; i++)
            sb.Append($" {(Biome)i} {counts[i] * 100.0 / map.Items.Length:0.0}%");
        int sites = map.Items.Count(i => i != MapGrid.None && TileCatalog.Items[i].Type == 6);
        int decorated = map.Grounds.Count(g => g != MapGrid.None);
        sb.Append($"; {sites} resource sites, {decorated} decorated cells");
        return sb.ToString();
    }

    private static void WriteBundle(string folder, string bundleName, IReadOnlyList<(string Name, string Text)> assets)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("name", bundleName);
            json.WriteStartArray("assets");
            foreach ((string name, string text) in assets)
            {
                File.WriteAllText(Path.Combine(folder, name + ".txt"), text, new UTF8Encoding(false));
                json.WriteStartObject();
                json.WriteString("file", name + ".txt");
                json.WriteString("kind", "text");
                json.WriteString("name", name);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        File.WriteAllBytes(Path.Combine(folder, "bundle.json"), stream.ToArray());
    }
}
