using System.Globalization;
using System.Text.Json;

namespace Vorn.Shell.Map;

/// <summary>
/// Reads a PvE map file and checks every item and ground decoration entry before anything is kept, so that a bad
/// file leaves nothing half-loaded. The effect entries are read but not checked: nothing uses them.
/// </summary>
internal static class PveMapFile
{
    // The PvE tiles have six name table entries per kind; a type beyond them names no picture.
    internal const int TypeCount = 6;

    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>The map in <paramref name="text"/>; <paramref name="file"/> names it in errors.</summary>
    /// <exception cref="InvalidDataException">When the text is not a PvE map or an entry is bad; the message names
    /// the file and the entry.</exception>
    public static MapItemInfoArr Parse(string file, string text)
    {
        MapItemInfoArr? map;
        try
        {
            map = JsonSerializer.Deserialize<MapItemInfoArr>(text, s_options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The PvE map file \"{file}\" is not valid: {e.Message}", e);
        }
        if (map is null)
            throw new InvalidDataException($"The PvE map file \"{file}\" is not valid: it holds null, not a map.");
        map.arrItemInfo ??= [];
        map.arrGroundDecorateInfo ??= [];
        map.arrEffectInfo ??= [];
        Check(file, nameof(MapItemInfoArr.arrItemInfo), map.arrItemInfo);
        Check(file, nameof(MapItemInfoArr.arrGroundDecorateInfo), map.arrGroundDecorateInfo);
        return map;
    }

    /// <summary>Whether <paramref name="key"/> is two decimal integers (an optional sign, digits) joined by "_".</summary>
    public static bool IsCellKey(string? key)
    {
        if (key is null)
            return false;
        int split = key.IndexOf('_');
        return split >= 0 && IsInteger(key.AsSpan(0, split)) && IsInteger(key.AsSpan(split + 1));
    }

    private static void Check(string file, string array, List<MapItemInfo> entries)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            MapItemInfo? entry = entries[i];
            if (entry is null)
                throw Bad(file, array, i, "is null, not an entry");
            if (!IsCellKey(entry.k))
                throw Bad(file, array, i, $"has the key {Quote(entry.k)}, which is not two decimal integers joined by \"_\"");
            if (entry.t < 0 || entry.t >= TypeCount)
                throw Bad(file, array, i, $"(key \"{entry.k}\") has the type {entry.t}, outside the name tables (0 to {TypeCount - 1})");
            entry.v ??= "";
        }
    }

    private static bool IsInteger(ReadOnlySpan<char> text)
    {
        ReadOnlySpan<char> digits = text.Length > 0 && (text[0] == '-' || text[0] == '+') ? text[1..] : text;
        if (digits.IsEmpty)
            return false;
        foreach (char c in digits)
        {
            if (c < '0' || c > '9')
                return false;
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
    }

    private static string Quote(string? text) => text is null ? "null" : JsonSerializer.Serialize(text);

    private static InvalidDataException Bad(string file, string array, int index, string what) =>
        new($"The PvE map file \"{file}\": entry {array}[{index}] {what}.");
}
