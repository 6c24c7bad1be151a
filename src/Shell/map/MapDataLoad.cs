using System.Runtime.CompilerServices;
using AssetBundles;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Resources;
using Vorn.Shell.Core;

namespace Vorn.Shell.Map;

/// <summary>
/// Everything the map needs before anything is drawn, on the scene object "MainScene": it feeds the world and
/// copy maps' text assets into the native map library and answers cell queries from it, reads PvE map files into
/// two dictionaries, makes the four tile pools the tile behaviours borrow, and owns the area-polygon model. The
/// scripts decide when each operation runs. Every operation runs on the main thread, the only thread that may call
/// the native library.
/// </summary>
public class MapDataLoad : Behaviour
{
    /// <summary>The native map library's name.</summary>
    public const string MapDataLoadName = "JsonDll";

    /// <summary>World-map item tiles; 360 are made by <see cref="Init"/>.</summary>
    public ObjectPoolEx<ItemPreObject>? m_prefabObjectPool;

    /// <summary>World-map ground tiles; 250 are made by <see cref="Init"/>.</summary>
    public ObjectPoolEx<ItemPreObject>? m_prefabObjectGroundPool;

    /// <summary>PvE item tiles, made as they are needed.</summary>
    public ObjectPoolEx<ItemPreObject>? m_pveprefabObjectPool;

    /// <summary>PvE ground tiles, made as they are needed.</summary>
    public ObjectPoolEx<ItemPreObject>? m_pveprefabObjectGroundPool;

    /// <summary>The items of the current PvE map by cell key ("x_y").</summary>
    public Dictionary<string, MapItemInfo> m_mapVectMapItemInfo = [];

    /// <summary>The ground decorations of the current PvE map by cell key ("x_y").</summary>
    public Dictionary<string, MapItemInfo> m_mapGroundDecorateInfo = [];

    /// <summary>The placeable-area model; made by <see cref="Init"/>.</summary>
    public AreaPolygon? m_areaPolygon;

    /// <summary>The log callback the scripts hand to <see cref="CallbackFunc"/>: the library's lines go to the
    /// application log at info level.</summary>
    public static SendMessageFuncCallback PrintLogCallFunc = PrintLog;

    private bool _init;
    private bool _initMapChunks;
    private bool _binitCopyData;

    private const int WorldRows = 1330;
    private const int WorldColumns = 1330;

    private readonly MapItemInfoBlock _answers = new();

    /// <summary>The library this loader talks to; the process's native one unless a test gives another.</summary>
    internal IJsonDll Library { get; set; } = JsonDllLibrary.Shared;

    /// <summary>
    /// Once per loader (the guard is set first, so a failed call is not repeated): sizes the world map, loads its
    /// index and effect tables from "data.ab", makes the tile pools, releases the bundle and makes the area model.
    /// </summary>
    /// <exception cref="InvalidOperationException">When a text asset or a tile template is missing.</exception>
    /// <exception cref="EntryPointNotFoundException">When the library or one of its entry points is missing.</exception>
    public void Init()
    {
        if (_init)
            return;
        _init = true;

        using (var data = new TextAssetLoad(AppConst.DATA_NAME))
        {
            string index = data.Text("EditMapIndexData");
            string effect = data.Text("EditMapEffectData");
            string effectIndex = data.Text("EditMapEffectIndexData");
            Library.initMap(WorldRows, WorldColumns);
            Library.initMapIndexData(index);
            Library.initMapEffectData(effect);
            Library.initMapEffectIndexData(effectIndex);

            m_prefabObjectPool = new ObjectPoolEx<ItemPreObject>(ItemPreObject.createObject, 360);
            m_prefabObjectGroundPool = new ObjectPoolEx<ItemPreObject>(ItemPreObject.createGroundObject, 250);
            m_pveprefabObjectPool = new ObjectPoolEx<ItemPreObject>(ItemPreObject.createPveObject);
            m_pveprefabObjectGroundPool = new ObjectPoolEx<ItemPreObject>(ItemPreObject.createPveGroundObject);
        }

        m_areaPolygon = new AreaPolygon();
    }

    /// <summary>
    /// Once per loader (guard set first): feeds the world-map item data in <paramref name="count"/> chunks, asset
    /// "EditMapDataSeq_n" through initMapDataByStr(text, n) when <paramref name="isStrSplit"/>, else "EditMapData_n"
    /// through initMapData, for n = 1 … count in order. Only one chunk's text is held at a time; "data.ab" is
    /// released at the end, also when count is 0 or less.
    /// </summary>
    /// <exception cref="InvalidOperationException">When a chunk is missing (the chunks before it stay fed).</exception>
    /// <exception cref="EntryPointNotFoundException">When the library or one of its entry points is missing.</exception>
    public void InitBigMapByChunks(int count, bool isStrSplit)
    {
        if (_initMapChunks)
            return;
        _initMapChunks = true;

        using var data = new TextAssetLoad(AppConst.DATA_NAME);
        for (int n = 1; n <= count; n++)
        {
            if (isStrSplit)
                Library.initMapDataByStr(data.Text("EditMapDataSeq_" + n), n);
            else
                Library.initMapData(data.Text("EditMapData_" + n));
        }
    }

    /// <summary>
    /// Loads the copy map of "copydata.ab" into the library at <paramref name="rows"/> × <paramref name="columns"/>,
    /// all four texts read before the first library call. Once until <see cref="releaseCopyMapData"/> (guard set
    /// first).
    /// </summary>
    /// <exception cref="InvalidOperationException">When a text asset is missing (nothing reached the library).</exception>
    /// <exception cref="EntryPointNotFoundException">When the library or one of its entry points is missing.</exception>
    public void initCopyMapData(int rows, int columns)
    {
        if (_binitCopyData)
            return;
        _binitCopyData = true;

        using var copy = new TextAssetLoad(AppConst.COPYDATA_NAME);
        string items = copy.Text("EditMapData");
        string index = copy.Text("EditMapIndexData");
        string effect = copy.Text("EditMapEffectData");
        string effectIndex = copy.Text("EditMapEffectIndexData");
        Library.initNewCopyMapData(rows, columns);
        Library.initCopyMapData(items);
        Library.initCopyMapIndexData(index);
        Library.initCopyMapEffectData(effect);
        Library.initCopyMapEffectIndexData(effectIndex);
    }

    /// <summary>Drops the copy map in the library; the next <see cref="initCopyMapData"/> loads one again.</summary>
    public void releaseCopyMapData()
    {
        Library.initDeleteCopyMapData();
        _binitCopyData = false;
    }

    /// <summary>What stands on world-map cell (<paramref name="x"/>, <paramref name="y"/>). Allocates nothing once
    /// the cell's names have been seen. A cell outside the map answers types −1 and empty names.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe StructMapItemInfoRes getmapItemInfoByXY(int x, int y)
    {
        // Inlined into the caller, so the answer lands in the caller's own variable; the block is the loader's one
        // pinned block, not cleared: the library fills every byte of it on every call.
        if (Library is JsonDllLibrary native)
            native.QueryWorld(_answers.Block, x, y);
        else
            QueryThrough(true, x, y);
        return _answers.Decode();
    }

    /// <summary>What stands on copy-map cell (<paramref name="x"/>, <paramref name="y"/>); as
    /// <see cref="getmapItemInfoByXY"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public unsafe StructMapItemInfoRes getCopymapItemInfoByXY(int x, int y)
    {
        // Inlined into the caller, so the answer lands in the caller's own variable; the block is the loader's one
        // pinned block, not cleared: the library fills every byte of it on every call.
        if (Library is JsonDllLibrary native)
            native.QueryCopy(_answers.Block, x, y);
        else
            QueryThrough(false, x, y);
        return _answers.Decode();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private unsafe void QueryThrough(bool world, int x, int y)
    {
        var block = new Span<byte>(_answers.Block, MapItemInfoBlock.Size);
        if (world)
            Library.getMapItemInfo(block, x, y);
        else
            Library.getCopyMapItemInfo(block, x, y);
    }

    /// <summary>
    /// Replaces the current PvE map with the file named by the last component of <paramref name="strPath"/> in
    /// "pvedata.ab" (the bundle stays loaded). A later entry replaces an earlier one of the same key. The
    /// dictionaries are emptied first and filled only once the whole file has been read and checked.
    /// </summary>
    /// <exception cref="InvalidOperationException">When the file is missing from the bundle.</exception>
    /// <exception cref="InvalidDataException">When the file is not a PvE map, or an entry's key is not two decimal
    /// integers joined by "_" or its type is outside the name tables; the message names the file and the entry.</exception>
    public void initPveMapDataInfo(string strPath)
    {
        m_mapVectMapItemInfo.Clear();
        m_mapGroundDecorateInfo.Clear();

        int slash = strPath.LastIndexOf('/');
        string name = slash < 0 ? strPath : strPath[(slash + 1)..];
        var asset = AssetBundleManager.LoadAssetSync(AppConst.PVE_DATA_NAME, name, typeof(TextAsset)) as TextAsset
            ?? throw TextAssetLoad.Missing(name, AppConst.PVE_DATA_NAME);
        MapItemInfoArr map = PveMapFile.Parse(name, asset.Text);

        foreach (MapItemInfo info in map.arrItemInfo)
            m_mapVectMapItemInfo[info.k] = info;
        foreach (MapItemInfo info in map.arrGroundDecorateInfo)
            m_mapGroundDecorateInfo[info.k] = info;
    }

    /// <summary>Empties both PvE dictionaries.</summary>
    public void cleanPveMapDataInfo()
    {
        m_mapVectMapItemInfo.Clear();
        m_mapGroundDecorateInfo.Clear();
    }

    /// <summary>Feeds one world-map chunk straight to the library.</summary>
    /// <exception cref="EntryPointNotFoundException">When the library or the entry point is missing.</exception>
    public static void initMapData(string s) => JsonDllLibrary.Shared.initMapData(s);

    /// <summary>Feeds one numbered world-map chunk straight to the library.</summary>
    /// <exception cref="EntryPointNotFoundException">When the library or the entry point is missing.</exception>
    public static void initMapDataByStr(string s, int seq) => JsonDllLibrary.Shared.initMapDataByStr(s, seq);

    /// <summary>Sends the library's log lines to <paramref name="sendMsgFunc"/> (the scripts pass
    /// <see cref="PrintLogCallFunc"/>); null stops them. The callback runs on the main thread, inside the library
    /// call that logs; a failure in it is logged, never raised into the library.</summary>
    /// <exception cref="EntryPointNotFoundException">When the library or the entry point is missing.</exception>
    public static void CallbackFunc(SendMessageFuncCallback sendMsgFunc) => JsonDllLibrary.Shared.CallbackFunc(sendMsgFunc);

    /// <summary>Writes a line of the native library to the application log at info level.</summary>
    public static void PrintLog(string message) => Log.Info(message);
}
