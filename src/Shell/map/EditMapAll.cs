using System.Globalization;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Map;

/// <summary>
/// Joins the PvE map files of the pieces under the scene object "map" (each written by <see cref="MapConfigEdit"/>
/// as the piece's name followed by ".txt") over a field of plain ground into one map, "EditMap.txt" in the data
/// folder. Runs once, before the first frame. Main thread only.
/// </summary>
public class EditMapAll : Behaviour
{
    /// <summary>Items by cell key.</summary>
    public Dictionary<string, MapItemInfo> m_mapVectMapItemInfo = [];

    /// <summary>Ground decorations by cell key.</summary>
    public Dictionary<string, MapItemInfo> m_mapGroundDecorateInfo = [];

    /// <summary>Effects by cell key.</summary>
    public Dictionary<string, MapItemInfo> m_mapEffectInfo = [];

    /// <summary>The file written.</summary>
    public const string OutputName = "EditMap.txt";

    private const int FieldFirst = -4, FieldLast = 29;

    /// <summary>Lays the field, adds every piece's file and writes the joined map.</summary>
    /// <exception cref="InvalidOperationException">When a piece's file is missing, or holds a key already taken.</exception>
    /// <exception cref="InvalidDataException">When a piece's file is not a PvE map file.</exception>
    /// <exception cref="ArgumentException">When a piece's name could name a file outside the data folder.</exception>
    protected override void Start()
    {
        var random = new Random();
        for (int i = FieldFirst; i <= FieldLast; i++)
        {
            for (int j = FieldFirst; j <= FieldLast; j++)
            {
                string key = string.Create(CultureInfo.InvariantCulture, $"{i}_{j}");
                m_mapVectMapItemInfo.Add(key, new MapItemInfo { k = key, t = 1, v = random.Next(1, 3).ToString(CultureInfo.InvariantCulture) });
            }
        }

        GameObject? map = GameObject.Find("map");
        if (map is not null)
        {
            foreach (Transform piece in map.Transform.Children)
            {
                string fileName = MapToolFiles.FileName(piece.GameObject.Name);
                string text = MapToolFiles.Load(fileName);
                if (text.Length == 0)
                    throw new InvalidOperationException($"EditMapAll: the piece file \"{fileName}\" is missing or empty.");
                MapItemInfoArr pieceMap = PveMapFile.Parse(fileName, text);
                AddAll(fileName, pieceMap.arrItemInfo, m_mapVectMapItemInfo);
                AddAll(fileName, pieceMap.arrGroundDecorateInfo, m_mapGroundDecorateInfo);
                AddAll(fileName, pieceMap.arrEffectInfo, m_mapEffectInfo);
            }
        }

        MapToolFiles.Replace(OutputName,
            MapToolFiles.Json(MapToolFiles.ToArr(m_mapVectMapItemInfo, m_mapGroundDecorateInfo, m_mapEffectInfo)));
    }

    private static void AddAll(string fileName, List<MapItemInfo> entries, Dictionary<string, MapItemInfo> into)
    {
        foreach (MapItemInfo entry in entries)
        {
            if (entry is null)
                throw new InvalidDataException($"EditMapAll: the piece file \"{fileName}\" has a null entry.");
            if (!into.TryAdd(entry.k ?? "", entry))
                throw new InvalidOperationException($"EditMapAll: the piece file \"{fileName}\" has the key \"{entry.k}\", which is already taken.");
        }
    }
}
