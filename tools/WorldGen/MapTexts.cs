using System.Globalization;
using System.Text;

namespace Vorn.WorldGen;

/// <summary>
/// Writes a <see cref="MapGrid"/> in the map library's text formats (native/jsondll/README.md): the name
/// index, the effect names and cells, and the cell rows as whole chunks or as one text cut into pieces.
/// </summary>
public static class MapTexts
{
    private static readonly CultureInfo s_c = CultureInfo.InvariantCulture;

    /// <summary>"EditMapIndexData": the item and ground tables.</summary>
    public static string Index()
    {
        var sb = new StringBuilder();
        sb.Append(s_c, $"VMI1 {TileCatalog.Items.Length} {TileCatalog.Grounds.Length}\n");
        foreach (TileName t in TileCatalog.Items)
            sb.Append(s_c, $"{t.Type} {t.Name}\n");
        foreach (TileName t in TileCatalog.Grounds)
            sb.Append(s_c, $"{t.Type} {t.Name}\n");
        return sb.ToString();
    }

    /// <summary>"EditMapEffectIndexData": the effect names.</summary>
    public static string EffectIndex()
    {
        var sb = new StringBuilder();
        sb.Append(s_c, $"VMX1 {TileCatalog.Effects.Length}\n");
        foreach (string name in TileCatalog.Effects)
            sb.Append(name).Append('\n');
        return sb.ToString();
    }

    /// <summary>"EditMapEffectData": every cell with an effect.</summary>
    public static string Effects(MapGrid map)
    {
        var lines = new StringBuilder();
        int count = 0;
        for (int y = 0; y < map.Rows; y++)
            for (int x = 0; x < map.Columns; x++)
            {
                ushort e = map.Effects[y * map.Columns + x];
                if (e == MapGrid.None)
                    continue;
                lines.Append(s_c, $"{x} {y} {e}\n");
                count++;
            }
        return string.Create(s_c, $"VME1 {count}\n") + lines;
    }

    /// <summary>One chunk with rows [<paramref name="firstRow"/>, <paramref name="endRow"/>).</summary>
    public static string Chunk(MapGrid map, int firstRow, int endRow)
    {
        var sb = new StringBuilder("VMD1\n");
        for (int y = firstRow; y < endRow; y++)
            AppendRow(sb, map, y);
        return sb.ToString();
    }

    /// <summary>The rows in <paramref name="count"/> chunks of consecutive rows ("EditMapData_1" …).</summary>
    public static string[] Chunks(MapGrid map, int count)
    {
        var chunks = new string[count];
        for (int n = 0; n < count; n++)
            chunks[n] = Chunk(map, map.Rows * n / count, map.Rows * (n + 1) / count);
        return chunks;
    }

    /// <summary>The whole map as one chunk cut into <paramref name="count"/> pieces of about equal length, mid-line ("EditMapDataSeq_1" …).</summary>
    public static string[] Pieces(MapGrid map, int count)
    {
        string whole = Chunk(map, 0, map.Rows);
        var pieces = new string[count];
        for (int n = 0; n < count; n++)
        {
            int from = (int)((long)whole.Length * n / count), to = (int)((long)whole.Length * (n + 1) / count);
            pieces[n] = whole[from..to];
        }
        return pieces;
    }

    /// <summary>Appends row <paramref name="y"/> as its runs.</summary>
    public static void AppendRow(StringBuilder sb, MapGrid map, int y)
    {
        sb.Append(y.ToString(s_c)).Append(':');
        int at = y * map.Columns, end = at + map.Columns;
        bool first = true;
        while (at < end)
        {
            ushort item = map.Items[at], ground = map.Grounds[at];
            int run = 1;
            while (at + run < end && map.Items[at + run] == item && map.Grounds[at + run] == ground)
                run++;
            if (!first)
                sb.Append(' ');
            first = false;
            if (item == MapGrid.None)
                sb.Append('-');
            else
                sb.Append(item.ToString(s_c));
            if (ground != MapGrid.None)
                sb.Append('/').Append(ground.ToString(s_c));
            if (run > 1)
                sb.Append('*').Append(run.ToString(s_c));
            at += run;
        }
        sb.Append('\n');
    }
}
