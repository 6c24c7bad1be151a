using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Vorn.Engine.Platform;
using Vorn.Shell.Core;

namespace Vorn.Shell.Map;

/// <summary>
/// What the map editing tools share: the cell key of a piece, the PvE map file's text, and its place in the data
/// folder. A tool names its files by a base name that comes from a scene, so a name that could reach outside the
/// data folder is refused rather than written. Main thread only.
/// </summary>
internal static class MapToolFiles
{
    private static readonly JsonSerializerOptions s_options = new() { IncludeFields = true };

    /// <summary>The folder the tools read and write: the application's data folder.</summary>
    public static string DataFolder => Application.PersistentDataPath;

    /// <summary>The cell of an isometric position: x and y rounded to the nearest integer, halves to the even one.</summary>
    public static (int X, int Y) Cell(Vector3 iso) =>
        ((int)Math.Round(iso.X, MidpointRounding.ToEven), (int)Math.Round(iso.Y, MidpointRounding.ToEven));

    /// <summary>The cell key of an isometric position: its <see cref="Cell"/>'s x and y joined by "_".</summary>
    public static string CellKey(Vector3 iso)
    {
        (int x, int y) = Cell(iso);
        return string.Create(CultureInfo.InvariantCulture, $"{x}_{y}");
    }

    /// <summary>The map of three dictionaries, each array in its dictionary's order.</summary>
    public static MapItemInfoArr ToArr(Dictionary<string, MapItemInfo> items, Dictionary<string, MapItemInfo> grounds,
        Dictionary<string, MapItemInfo> effects) => new()
        {
            arrItemInfo = [.. items.Values],
            arrGroundDecorateInfo = [.. grounds.Values],
            arrEffectInfo = [.. effects.Values],
        };

    /// <summary>The PvE map file text of <paramref name="map"/>: one line, keys k, t, v in that order.</summary>
    public static string Json(MapItemInfoArr map) => JsonSerializer.Serialize(map, s_options);

    /// <summary>
    /// The file name of <paramref name="baseName"/> followed by ".txt".
    /// </summary>
    /// <exception cref="ArgumentException">When the name holds a path separator or "..", which could name a file
    /// outside the data folder.</exception>
    public static string FileName(string baseName)
    {
        ArgumentNullException.ThrowIfNull(baseName);
        if (baseName.Contains('/') || baseName.Contains(Path.DirectorySeparatorChar) || baseName.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"The map name \"{baseName}\" is refused: a map file is named without \"/\" or \"..\".", nameof(baseName));
        return baseName + ".txt";
    }

    /// <summary>Replaces the file <paramref name="fileName"/> of the data folder with <paramref name="text"/> as one
    /// line (the file helpers append, so the old file goes first).</summary>
    public static void Replace(string fileName, string text)
    {
        string folder = DataFolder;
        Directory.CreateDirectory(folder);
        HelpTool.DeleteFile(folder, fileName);
        HelpTool.CreateFile(folder, fileName, text);
    }

    /// <summary>The text of the file <paramref name="fileName"/> of the data folder, lines joined; "" when it
    /// cannot be read.</summary>
    public static string Load(string fileName) => HelpTool.LoadFile(DataFolder, fileName);
}
