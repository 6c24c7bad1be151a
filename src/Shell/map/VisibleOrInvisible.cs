using System.Numerics;
using AssetBundles;
using Vorn.Engine.Isometric;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Shell.Core;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Map;

/// <summary>
/// Keeps the world map's cells around the camera alive and no others. It sits on the world-map camera object
/// (beside its isometric world and camera controller) and, once per frame after every frame update, turns its own
/// position into a logic centre; when that centre has moved by a logic unit or more it works out the window of
/// cells around it (stretched four units the way the camera went), hands back the objects of cells that left to
/// the pools it borrowed from <see cref="MapDataLoad"/>, and dresses each cell that came in with a pooled item
/// object and, where the cell has one, a ground decoration behind it. The scripts set the window, the bounds and
/// the names, switch streaming on, mark cells that server objects cover and tint the tiles. Main thread only.
/// </summary>
public class VisibleOrInvisible : LuaBehaviour
{
    private const string GroundBundle = "uires/bigscene/ground.ab";
    private const int FallbackCount = 4;

    /// <summary>The isometric world of this scene object; taken at start.</summary>
    protected IsoWorld? m_World;

    /// <summary>The isometric world's tile size; taken at start.</summary>
    protected float m_fTitleSize;

    /// <summary>Where ground objects taken away from a shown cell are parked.</summary>
    protected Vector3 m_vectorHidePt = new(-2000, -2000, 0);

    /// <summary>Logic centre of the last refresh.</summary>
    protected Vector2 m_vect2OldCenter = new(-999, -999);

    /// <summary>Logic centre of this frame.</summary>
    protected Vector2 m_vect2LogicCenter = Vector2.Zero;

    /// <summary>What cells beyond the map's edge show.</summary>
    protected readonly StructMapItemInfoRes[] m_constMapItemInfoResArr = new StructMapItemInfoRes[FallbackCount];

    /// <summary>Cells covered by server objects (cell key → object id): they get no ground decoration.</summary>
    protected readonly Dictionary<long, int> m_mapServerVectShowCach = [];

    /// <summary>Picks the fallback entry of each cell beyond the edge.</summary>
    protected readonly Random m_rd = new(Environment.TickCount);

    /// <summary>Tint of ground objects.</summary>
    protected Color m_groundColor = Color.White;

    /// <summary>Tint of item objects.</summary>
    protected Color m_objectItemColor = Color.White;

    /// <summary>The cells shown now, by cell key.</summary>
    public Dictionary<long, ItemDataInfo> m_mapVectShowCach = [];

    /// <summary>Streaming is on; the scripts switch it on once the window is set.</summary>
    public bool m_bInitLoad;

    /// <summary>The shown cells' records; 360 made at start.</summary>
    public ObjectPoolEx<ItemDataInfo>? m_itemDataInfoPool;

    /// <summary>Item objects, borrowed from <see cref="MapDataLoad"/>.</summary>
    public ObjectPoolEx<ItemPreObject>? m_prefabObjectPool;

    /// <summary>Ground objects, borrowed from <see cref="MapDataLoad"/>.</summary>
    public ObjectPoolEx<ItemPreObject>? m_prefabObjectGroundPool;

    /// <summary>The map loader of "MainScene".</summary>
    public MapDataLoad? m_mapDataLoad;

    /// <summary>1: cells are looked up in the world map; anything else: in the copy map.</summary>
    public int m_nMapType = 1;

    /// <summary>The ground pictures' bundle, kept from start; null when it did not open.</summary>
    protected LoadedAssetBundle? m_loadedGroundAssetBundle;

    /// <summary>Every picture loaded so far, by name.</summary>
    protected readonly Dictionary<string, Sprite> m_loadedGroundSprites = new(StringComparer.Ordinal);

    /// <summary>Half-width of the window in logic units.</summary>
    public float m_nLogicXStep;

    /// <summary>Half-height of the window in logic units.</summary>
    public float m_nLogicYStep;

    /// <summary>Map bound along isometric x, in cells.</summary>
    public int m_nMaxX = 1000;

    /// <summary>Map bound along isometric y, in cells.</summary>
    public int m_nMaxY = 1000;

    /// <summary>Number of distinct fallback ground names (at least 1).</summary>
    public int m_nStrGroundNum = 4;

    /// <summary>Prefix of the fallback ground names; 1 … <see cref="m_nStrGroundNum"/> follow it.</summary>
    public string strGroundNamePre = "ground_2@barrier";

    /// <summary>The default and fallback item name.</summary>
    public string strItemName = "ground_1_n@1";

    private readonly List<long> _destroyList = [];
    private readonly Dictionary<long, ItemDataInfo> _mapVectNewShow = [];

    /// <summary>The cell key of isometric cell (<paramref name="isoX"/>, <paramref name="isoY"/>): worked out in 32
    /// bits as the scripts' keys are, then widened.</summary>
    public static long CellKey(int isoX, int isoY) => unchecked(isoX + isoY * 10000);

    /// <summary>Marks (or, with <paramref name="objectid"/> −1, unmarks) the <paramref name="size"/> ×
    /// <paramref name="size"/> cells from (<paramref name="x"/>, <paramref name="y"/>) as covered by a server
    /// object. Shown cells keep what they have until they are shown again.</summary>
    public void setMapServerData(int x, int y, int size, int objectid)
    {
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                long key = CellKey(x + i, y + j);
                if (objectid == -1)
                    m_mapServerVectShowCach.Remove(key);
                else
                    m_mapServerVectShowCach[key] = objectid;
            }
        }
    }

    /// <summary>Takes the ground decorations off the shown cells of the square from (<paramref name="x"/>,
    /// <paramref name="y"/>); nothing at all unless that first cell is shown.</summary>
    public void deleteItemGroundObject(int x, int y, int size)
    {
        if (!m_mapVectShowCach.ContainsKey(CellKey(x, y)))
            return;
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                if (m_mapVectShowCach.TryGetValue(CellKey(x + i, y + j), out ItemDataInfo? info) && info.itemGroundObject is { } ground)
                    ParkGround(info, ground);
            }
        }
    }

    /// <summary>Gives the shown cells of the square from (<paramref name="x"/>, <paramref name="y"/>) their ground
    /// decorations back, server cells included; nothing at all unless that first cell is shown. A cell that still
    /// has one gets a fresh one, the old one going back to its pool.</summary>
    public void backItemGroundObject(int x, int y, int size)
    {
        if (!m_mapVectShowCach.ContainsKey(CellKey(x, y)))
            return;
        for (int i = 0; i < size; i++)
        {
            for (int j = 0; j < size; j++)
            {
                int isoX = x + i, isoY = y + j;
                if (!m_mapVectShowCach.TryGetValue(CellKey(isoX, isoY), out ItemDataInfo? info))
                    continue;
                CellNames(isoX, isoY, out _, out short groundType, out string groundName);
                if (groundType == -1 || string.IsNullOrEmpty(groundName))
                    continue;
                // Dropping the old object here would strand it on the map, out of every pool.
                if (info.itemGroundObject is { } old)
                    ParkGround(info, old);
                PlaceGround(info, isoX, isoY, groundName);
            }
        }
    }

    /// <summary>Renames the fallback entries from <see cref="strGroundNamePre"/>, <see cref="m_nStrGroundNum"/> and
    /// <see cref="strItemName"/>.</summary>
    public void ChangeConstMapItemInfo()
    {
        for (int i = 0; i < FallbackCount; i++)
        {
            m_constMapItemInfoResArr[i].strGroundName = FallbackGroundName(i);
            m_constMapItemInfoResArr[i].strItemName = strItemName;
        }
    }

    /// <summary>Sets both tints and applies them to every shown and every waiting tile; renames the fallback
    /// entries first.</summary>
    public void setGroundColor(Color groundColor, Color objectItemColor)
    {
        ChangeConstMapItemInfo();
        m_groundColor = groundColor;
        m_objectItemColor = objectItemColor;
        foreach (ItemDataInfo info in m_mapVectShowCach.Values)
        {
            Tint(info.itemObject, objectItemColor);
            Tint(info.itemGroundObject, groundColor);
        }
        if (m_prefabObjectPool is not null)
        {
            foreach (ItemPreObject tile in m_prefabObjectPool.Objects)
                Tint(tile, objectItemColor);
        }
        if (m_prefabObjectGroundPool is not null)
        {
            foreach (ItemPreObject tile in m_prefabObjectGroundPool.Objects)
                Tint(tile, groundColor);
        }
    }

    /// <summary>The first frame: the script object's onEnter, the isometric world, the pools, the fallback entries
    /// and the ground pictures' bundle.</summary>
    /// <exception cref="InvalidOperationException">When "MainScene" or its <see cref="MapDataLoad"/> is missing.</exception>
    protected override void Start()
    {
        base.Start();
        TakeWorld();
        m_itemDataInfoPool = new ObjectPoolEx<ItemDataInfo>(ItemDataInfo.createObject, 360);
        m_mapDataLoad = FindMapDataLoad();
        m_prefabObjectPool = m_mapDataLoad.m_prefabObjectPool;
        m_prefabObjectGroundPool = m_mapDataLoad.m_prefabObjectGroundPool;
        for (int i = 0; i < FallbackCount; i++)
        {
            m_constMapItemInfoResArr[i] = new StructMapItemInfoRes
            {
                nItemType = 1,
                strItemName = strItemName,
                nGroundType = 5,
                strGroundName = FallbackGroundName(i),
                strEffectName = string.Empty,
            };
        }
        m_loadedGroundAssetBundle = AssetBundleManager.LoadAsset(GroundBundle);
    }

    /// <summary>After every frame update: the refresh, when the centre has moved by a logic unit or more.</summary>
    protected override void LateUpdate() => Refresh();

    /// <summary>Gives every shown cell's objects and records back to their pools, disposes the record pool, then
    /// tells the script object onExit.</summary>
    protected override void OnDestroy()
    {
        foreach (ItemDataInfo info in m_mapVectShowCach.Values)
        {
            if (info.itemObject is { } item)
                m_prefabObjectPool?.PutObject(item);
            info.itemObject = null;
            m_itemDataInfoPool?.PutObject(info);
            if (info.itemGroundObject is { } ground)
                m_prefabObjectGroundPool?.PutObject(ground);
            info.itemGroundObject = null;
        }
        m_itemDataInfoPool?.Dispose();
        base.OnDestroy();
    }

    /// <summary>Takes the isometric world of this scene object and its tile size.</summary>
    protected void TakeWorld()
    {
        m_World = GetComponent<IsoWorld>()
            ?? throw new InvalidOperationException($"The map camera \"{GameObject.Name}\" has no isometric world.");
        m_fTitleSize = m_World.TileSize;
    }

    /// <summary>The <see cref="MapDataLoad"/> of "MainScene".</summary>
    /// <exception cref="InvalidOperationException">When either is missing.</exception>
    protected static MapDataLoad FindMapDataLoad()
    {
        GameObject main = GameObject.Find("MainScene")
            ?? throw new InvalidOperationException("The scene object \"MainScene\" is missing.");
        return main.GetComponent<MapDataLoad>()
            ?? throw new InvalidOperationException("The scene object \"MainScene\" has no MapDataLoad.");
    }

    /// <summary>One refresh: the window around the centre, the cells that left released, the cells that came in
    /// shown.</summary>
    protected void Refresh()
    {
        Vector3 position = Transform.Position;
        float cx = position.X / m_fTitleSize;
        float cy = position.Y / (m_fTitleSize * 0.5f);
        m_vect2LogicCenter = new Vector2(cx, cy);
        if (Vector2.Distance(m_vect2LogicCenter, m_vect2OldCenter) < 1f)
            return;
        float dxp = cx > m_vect2OldCenter.X ? 4 : 0;
        float dxn = cx < m_vect2OldCenter.X ? -4 : 0;
        float dyp = cy > m_vect2OldCenter.Y ? 4 : 0;
        float dyn = cy < m_vect2OldCenter.Y ? -4 : 0;
        if (m_bInitLoad)
        {
            Sweep((int)cx, (int)cy, dxp, dxn, dyp, dyn);
            Release();
            Show();
        }
        m_vect2OldCenter = m_vect2LogicCenter;
    }

    private void Sweep(int X, int Y, float dxp, float dxn, float dyp, float dyn)
    {
        _mapVectNewShow.Clear();
        float sx = m_nLogicXStep, sy = m_nLogicYStep;
        for (int x = X; x < X + sx + dxp; x++)
        {
            for (int y = Y; y < Y + sy + dyp; y++)
                Insert(x, y);
        }
        for (int x = X - 1; x > X - sx - 1 + dxn; x--)
        {
            for (int y = Y; y < Y + sy + dyp; y++)
                Insert(x, y);
        }
        for (int x = X - 1; x > X - sx - 1 + dxn; x--)
        {
            for (int y = Y - 1; y > Y - sy - 2 + dyn; y--)
                Insert(x, y);
        }
        for (int x = X; x < X + sx + dxp; x++)
        {
            for (int y = Y - 1; y > Y - sy - 2 + dyn; y--)
                Insert(x, y);
        }
    }

    private void Insert(int x, int y)
    {
        if (((x + y) & 1) != 0)
            return;
        long key = CellKey((x + y) / 2, (y - x) / 2);
        if (m_mapVectShowCach.TryGetValue(key, out ItemDataInfo? shown))
        {
            shown.nRetain++;
            return;
        }
        if (_mapVectNewShow.ContainsKey(key))
            return;
        ItemDataInfo info = m_itemDataInfoPool!.GetObject();
        info.setData(x, y);
        _mapVectNewShow[key] = info;
    }

    private void Release()
    {
        _destroyList.Clear();
        foreach (KeyValuePair<long, ItemDataInfo> pair in m_mapVectShowCach)
        {
            ItemDataInfo info = pair.Value;
            if (info.nRetain != 1)
            {
                info.nRetain = 1;
                continue;
            }
            if (info.itemObject is { } item)
                m_prefabObjectPool!.PutObject(item);
            info.itemObject = null;
            m_itemDataInfoPool!.PutObject(info);
            if (info.itemGroundObject is { } ground)
                m_prefabObjectGroundPool!.PutObject(ground);
            info.itemGroundObject = null;
            _destroyList.Add(pair.Key);
        }
        foreach (long key in _destroyList)
            m_mapVectShowCach.Remove(key);
    }

    private void Show()
    {
        foreach (KeyValuePair<long, ItemDataInfo> pair in _mapVectNewShow)
        {
            ItemDataInfo info = pair.Value;
            m_mapVectShowCach.Add(pair.Key, info);
            ItemPreObject item = m_prefabObjectPool!.GetObject();
            Tint(item, m_objectItemColor);
            int isoX = (int)info.vectLogicIsoPt.X, isoY = (int)info.vectLogicIsoPt.Y;
            CellNames(isoX, isoY, out string itemName, out short groundType, out string groundName);
            if (item.isoObject is { } iso)
            {
                iso.Position = new Vector3(isoX, isoY, 0);
                iso.UpdateTransform();
            }
            if (FindSprite(itemName) is { } sprite && item.spriteRendererItem is { } renderer)
                renderer.Sprite = sprite;
            info.itemObject = item;
            if (groundType != -1 && !string.IsNullOrEmpty(groundName) && !m_mapServerVectShowCach.ContainsKey(pair.Key))
                PlaceGround(info, isoX, isoY, groundName);
        }
    }

    /// <summary>What cell (<paramref name="isoX"/>, <paramref name="isoY"/>) shows: from the map inside the bounds,
    /// from a fallback entry picked at random beyond them.</summary>
    private void CellNames(int isoX, int isoY, out string itemName, out short groundType, out string groundName)
    {
        StructMapItemInfoRes res;
        if (isoX > 0 && isoX <= m_nMaxX && isoY > 0 && isoY <= m_nMaxY)
        {
            res = m_nMapType == 1 ? m_mapDataLoad!.getmapItemInfoByXY(isoX, isoY) : m_mapDataLoad!.getCopymapItemInfoByXY(isoX, isoY);
            itemName = string.IsNullOrEmpty(res.strItemName) ? strItemName : res.strItemName;
        }
        else
        {
            res = m_constMapItemInfoResArr[m_rd.Next(FallbackCount)];
            itemName = res.strItemName;
        }
        groundType = res.nGroundType;
        groundName = res.strGroundName;
    }

    private void PlaceGround(ItemDataInfo info, int isoX, int isoY, string groundName)
    {
        ItemPreObject ground = m_prefabObjectGroundPool!.GetObject();
        Tint(ground, m_groundColor);
        if (FindSprite(groundName) is { } sprite && ground.spriteRendererItem is { } renderer)
            renderer.Sprite = sprite;
        info.itemGroundObject = ground;
        Vector3 itemAt = info.itemObject?.itemObject is { } itemObject ? itemObject.Transform.Position : Vector3.Zero;
        if (ground.itemObject is { } groundObject)
            groundObject.Transform.Position = new Vector3(itemAt.X, itemAt.Y, (isoX + isoY) / 1000f + 10f);
    }

    private void ParkGround(ItemDataInfo info, ItemPreObject ground)
    {
        m_prefabObjectGroundPool!.PutObject(ground);
        if (ground.itemObject is { } groundObject)
            groundObject.Transform.Position = m_vectorHidePt;
        info.itemGroundObject = null;
    }

    /// <summary>The sprite of <paramref name="name"/>, loaded once and kept; null (and nothing kept) when there is
    /// no such sprite.</summary>
    private Sprite? FindSprite(string name)
    {
        if (m_loadedGroundSprites.TryGetValue(name, out Sprite? known))
            return known;
        object? asset = m_loadedGroundAssetBundle?.m_AssetBundle is { } bundle
            ? bundle.LoadAsset(name, typeof(Sprite))
            : AssetBundleManager.LoadAssetSync(GroundBundle, name, typeof(Sprite));
        if (asset is not Sprite sprite)
            return null;
        m_loadedGroundSprites.Add(name, sprite);
        return sprite;
    }

    private string FallbackGroundName(int i) => strGroundNamePre + (i % m_nStrGroundNum + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Tint(ItemPreObject? tile, Color color)
    {
        if (tile?.spriteRendererItem is { } renderer)
            renderer.Color = color;
    }
}
