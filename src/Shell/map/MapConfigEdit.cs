using System.Numerics;
using Vorn.Engine.Isometric;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;

namespace Vorn.Shell.Map;

/// <summary>
/// Turns a PvE map laid out by hand in a scene into its PvE map file. The scene holds an object "map" whose
/// children are pieces placed by their isometric object; each piece's own children are named prefix "@" name, the
/// prefix saying whether the child is an item (and of which type), a ground decoration or an effect. Before the
/// first frame the tool collects them by cell and writes "<see cref="m_strMapName"/>.txt" into the data folder;
/// every frame it keeps its own object on the logic centre entered by hand. Main thread only.
/// </summary>
public class MapConfigEdit : Behaviour
{
    /// <summary>Base name of the file written; a name with "/" or ".." is refused.</summary>
    public string m_strMapName = "";

    /// <summary>The logic centre entered by hand; the object follows it.</summary>
    public Vector2 m_centerPosition;

    /// <summary>The centre the object was last placed on.</summary>
    public Vector2 m_oldCenterPosition;

    private IsoObject? _isoObject;

    /// <summary>Items by cell key.</summary>
    public Dictionary<string, MapItemInfo> m_mapVectMapItemInfo = [];

    /// <summary>Ground decorations by cell key.</summary>
    public Dictionary<string, MapItemInfo> m_mapGroundDecorateInfo = [];

    /// <summary>Effects by cell key.</summary>
    public Dictionary<string, MapItemInfo> m_mapEffectInfo = [];

    /// <summary>Collects the pieces of "map" and writes the PvE map file.</summary>
    /// <exception cref="InvalidOperationException">When a child is named by a known prefix with no "@" after it.</exception>
    /// <exception cref="ArgumentException">When <see cref="m_strMapName"/> could name a file outside the data folder.</exception>
    protected override void Start()
    {
        _isoObject = GetComponent<IsoObject>();
        string fileName = MapToolFiles.FileName(m_strMapName);
        GameObject? map = GameObject.Find("map");
        if (map is not null)
        {
            foreach (Transform piece in map.Transform.Children)
            {
                IsoObject? iso = piece.GameObject.GetComponent<IsoObject>();
                if (iso is null)
                    continue;
                string key = MapToolFiles.CellKey(iso.Position);
                foreach (Transform part in piece.Children)
                    Collect(part.GameObject.Name, key);
            }
        }

        string json = MapToolFiles.Json(MapToolFiles.ToArr(m_mapVectMapItemInfo, m_mapGroundDecorateInfo, m_mapEffectInfo));
        Log.Info(json);
        MapToolFiles.Replace(fileName, json);
    }

    /// <summary>Places the object on a new logic centre as soon as one is entered.</summary>
    protected override void Update()
    {
        if (m_centerPosition == m_oldCenterPosition)
            return;
        m_oldCenterPosition = m_centerPosition;
        float cx = m_centerPosition.X, cy = m_centerPosition.Y;
        if (_isoObject is not null)
        {
            float z = _isoObject.Position.Z;
            _isoObject.SetPosition(new Vector3((cx + cy) * 0.5f, (cy - cx) * 0.5f, z));
        }
        Log.Info($"MapConfigEdit: centre {cx}, {cy}");
    }

    private void Collect(string name, string key)
    {
        Log.Info($"MapConfigEdit: {name} on {key}");
        int at = name.IndexOf('@');
        string prefix = at < 0 ? name : name[..at];
        if (!PieceKinds.TryGet(prefix, out PieceKind kind, out int type))
            return;
        if (at < 0)
            throw new InvalidOperationException($"MapConfigEdit: the piece part \"{name}\" on {key} has no \"@\" and name after its prefix.");
        string value = name[(at + 1)..];
        Dictionary<string, MapItemInfo> into = kind switch
        {
            PieceKind.Item => m_mapVectMapItemInfo,
            PieceKind.Ground => m_mapGroundDecorateInfo,
            _ => m_mapEffectInfo,
        };
        if (into.TryGetValue(key, out MapItemInfo? entry))
        {
            entry.v = value;
            // Only items say their type by prefix; a ground decoration or effect keeps the type it has.
            if (kind == PieceKind.Item)
                entry.t = type;
        }
        else
        {
            into[key] = new MapItemInfo { k = key, t = type, v = value };
        }
    }
}
