using System.Globalization;
using System.Numerics;
using AssetBundles;
using Vorn.Engine.Logging;
using Vorn.Engine.Rendering;

namespace Vorn.Shell.Map;

/// <summary>
/// Shows a PvE map whole: a PvE map is small, so nothing streams and the per-frame refresh does nothing. The
/// scripts call <see cref="updateMapData"/> with a PvE map file; one pooled item object is placed for every item
/// entry and one pooled ground object for every ground decoration, and they stay until <see cref="onExitMap"/>.
/// The tiles come from the PvE pools of <see cref="MapDataLoad"/>. Main thread only.
/// </summary>
public class PveVisibleOrInvisible : VisibleOrInvisible
{
    private const string GroundBundle = "uires/pvescene/ground.ab";
    private static readonly Vector3 ParkedPt = new(-1000, 0, 0);

    /// <summary>Item picture name prefix by entry type.</summary>
    public static string[] m_arrNameArr1 = ["", "ground_1_n@", "ground_1_s@", "ground_1_m@", "ground_1_h@", "ground_1_o@"];

    /// <summary>Ground picture name prefix by entry type.</summary>
    public static string[] m_arrNameArr2 = ["ground_2@", "ground_2@", "ground_2@", "ground_2@", "ground_2@", "ground_2_o@"];

    /// <summary>The placed item objects by cell key, as the map file writes it.</summary>
    public Dictionary<string, ItemPreObject> m_mapItemObject = [];

    /// <summary>The placed ground objects by cell key, as the map file writes it.</summary>
    public Dictionary<string, ItemPreObject> m_mapItemGroundObject = [];

    /// <summary>
    /// Places the PvE map file <paramref name="strPath"/> (read by <see cref="MapDataLoad.initPveMapDataInfo"/>). A
    /// map still placed is given back to the pools first, once the new file has been read: placing over it would
    /// fail at its first shared cell and strand what it had placed so far.
    /// </summary>
    /// <exception cref="InvalidOperationException">When the file is missing; the map placed before stays.</exception>
    /// <exception cref="InvalidDataException">When the file is not a PvE map; the map placed before stays.</exception>
    public void updateMapData(string strPath)
    {
        MapDataLoad loader = m_mapDataLoad ?? throw new InvalidOperationException("The PvE map has not started: no MapDataLoad yet.");
        loader.initPveMapDataInfo(strPath);
        if (m_mapItemObject.Count > 0 || m_mapItemGroundObject.Count > 0)
            onExitMap();

        foreach (KeyValuePair<string, MapItemInfo> entry in loader.m_mapVectMapItemInfo)
        {
            (short x, short y) = SplitKey(entry.Key);
            MapItemInfo info = entry.Value;
            ItemPreObject item = m_prefabObjectPool!.GetObject();
            Vector2 screen = m_World!.IsoToScreen(new Vector3(x, y, 0));
            if (item.itemObject is { } itemObject)
                itemObject.Transform.Position = new Vector3(screen.X, screen.Y, (x + y) / 1000f + 20f);
            SetPicture(item, m_arrNameArr1[info.t] + info.v, null);
            m_mapItemObject.Add(entry.Key, item);
        }
        foreach (KeyValuePair<string, MapItemInfo> entry in loader.m_mapGroundDecorateInfo)
        {
            MapItemInfo info = entry.Value;
            if (string.IsNullOrEmpty(info.v))
                continue;
            (short x, short y) = SplitKey(entry.Key);
            string name = m_arrNameArr2[info.t] + info.v;
            ItemPreObject ground = m_prefabObjectGroundPool!.GetObject();
            if (m_loadedGroundAssetBundle is null)
                Log.Info(name);
            SetPicture(ground, name, string.Create(CultureInfo.InvariantCulture, $"{x}_{y}"));
            Vector2 screen = m_World!.IsoToScreen(new Vector3(x, y, 1));
            if (ground.itemObject is { } groundObject)
                groundObject.Transform.Position = new Vector3(screen.X, screen.Y, (x + y) / 1000f + 10f);
            m_mapItemGroundObject.Add(entry.Key, ground);
        }
    }

    /// <summary>Gives every placed object back to its pool, parked off the map; ground objects get the PvE tint
    /// back and the name "end".</summary>
    public void onExitMap()
    {
        if (m_prefabObjectPool is not null)
        {
            foreach (ItemPreObject item in m_mapItemObject.Values)
            {
                Park(item);
                m_prefabObjectPool.PutObject(item);
            }
            m_mapItemObject.Clear();
        }
        if (m_prefabObjectGroundPool is not null)
        {
            foreach (ItemPreObject ground in m_mapItemGroundObject.Values)
            {
                Park(ground);
                if (ground.spriteRendererItem is { } renderer)
                {
                    renderer.Color = ItemPreObject.PveGroundColor;
                    renderer.GameObject.Name = "end";
                }
                m_prefabObjectGroundPool.PutObject(ground);
            }
            m_mapItemGroundObject.Clear();
        }
    }

    /// <summary>Gives the ground object placed under the key "x_y" back to its pool; nothing when there is none.
    /// The key is the plain decimal form, so a file key written otherwise ("07_3", "+7_3") is not found.</summary>
    public void removeGroundObjectByKey(int x, int y)
    {
        string key = string.Create(CultureInfo.InvariantCulture, $"{x}_{y}");
        if (!m_mapItemGroundObject.Remove(key, out ItemPreObject? ground))
            return;
        Park(ground);
        if (ground.spriteRendererItem is { } renderer)
            renderer.Color = ItemPreObject.PveGroundColor;
        m_prefabObjectGroundPool!.PutObject(ground);
    }

    /// <summary>The ground object placed under the key "x_y", or null.</summary>
    public ItemPreObject? getGroundItemObject(int x, int y) =>
        m_mapItemGroundObject.GetValueOrDefault(string.Create(CultureInfo.InvariantCulture, $"{x}_{y}"));

    /// <summary>The first frame, without the script object's onEnter: the isometric world, the loader's PvE pools
    /// and the PvE pictures' bundle.</summary>
    /// <exception cref="InvalidOperationException">When "MainScene" or its <see cref="MapDataLoad"/> is missing.</exception>
    protected override void Start()
    {
        TakeWorld();
        m_mapDataLoad = FindMapDataLoad();
        m_prefabObjectPool = m_mapDataLoad.m_pveprefabObjectPool;
        m_prefabObjectGroundPool = m_mapDataLoad.m_pveprefabObjectGroundPool;
        m_loadedGroundAssetBundle = AssetBundleManager.LoadAsset(GroundBundle);
    }

    /// <summary>Nothing streams on a PvE map.</summary>
    protected override void LateUpdate()
    {
    }

    /// <summary>Sets the picture <paramref name="name"/>; without the kept bundle the renderer's scene object is
    /// named too, after the picture or <paramref name="unkeptName"/>, and ground tiles get the PvE tint.</summary>
    private void SetPicture(ItemPreObject tile, string name, string? unkeptName)
    {
        SpriteRenderer? renderer = tile.spriteRendererItem;
        if (m_loadedGroundAssetBundle?.m_AssetBundle is { } bundle)
        {
            if (renderer is not null)
                renderer.Sprite = bundle.LoadAsset(name, typeof(Sprite)) as Sprite;
            return;
        }
        var sprite = AssetBundleManager.LoadAssetSync(GroundBundle, name, typeof(Sprite)) as Sprite;
        if (renderer is null)
            return;
        renderer.Sprite = sprite;
        renderer.GameObject.Name = unkeptName ?? name;
        if (unkeptName is not null)
            renderer.Color = ItemPreObject.PveGroundColor;
    }

    private static void Park(ItemPreObject tile)
    {
        if (tile.itemObject is { } gameObject)
            gameObject.Transform.Position = ParkedPt;
    }

    private static (short x, short y) SplitKey(string key)
    {
        int split = key.IndexOf('_');
        if (split < 0)
            throw new InvalidDataException($"The PvE cell key \"{key}\" is not two decimal integers joined by \"_\".");
        int x = int.Parse(key.AsSpan(0, split), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        int y = int.Parse(key.AsSpan(split + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return (unchecked((short)x), unchecked((short)y));
    }
}
