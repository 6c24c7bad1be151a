using AssetBundles;
using Vorn.Engine.Assets;
using Vorn.Engine.Objects;
using Vorn.Engine.Logging;
using Vorn.Shell.Map;
using Vorn.Shell.Tests.Bundles;

namespace Vorn.Shell.Tests.Map;

/// <summary>
/// A package with the map's bundles (data, copy data, PvE maps and the four tile templates), the manifest loaded in
/// bundle mode, the tiles' parent objects in the scene, and a <see cref="MapDataLoad"/> on "MainScene". Dispose
/// closes the bundles and the engine.
/// </summary>
internal sealed class MapFixture : IDisposable
{
    private const string Item = """
        { "objects": [ { "name": "{0}", "components": [ { "type": "IsoObject" } ],
          "children": [ { "name": "SpriteItem", "components": [ { "type": "SpriteRenderer" } ] } ] } ] }
        """;
    private const string Ground = """
        { "objects": [ { "name": "{0}", "children": [ { "name": "bg", "components": [ { "type": "SpriteRenderer" } ] } ] } ] }
        """;

    public MapFixture()
    {
        foreach (string name in new[] { "CanvasItemMain", "CanvasGroundMain", "CanvasPveGroundMain" })
            _ = new GameObject(name);
        Loader = new GameObject("MainScene").AddComponent<MapDataLoad>();
        Loader.Library = Recorder;
    }

    public TestEngine Engine { get; } = new();

    public BundlePackage Package { get; } = new();

    public RecordingJsonDll Recorder { get; } = new();

    public MapDataLoad Loader { get; }

    public IEnumerable<string> Infos => Engine.Captured.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    /// <summary>Writes the bundles (texts by bundle) and the templates, then loads the manifest.</summary>
    public MapFixture With(params (string bundle, (string name, string text)[] texts)[] bundles)
    {
        foreach (var (bundle, texts) in bundles)
        {
            Package.Add(bundle, w =>
            {
                foreach (var (name, text) in texts)
                    w.AddText(name, text);
            });
        }
        Package.Add("prefabs/mapitem.ab", w => w.AddObjectTemplate("prefabs/mapItem", Item.Replace("{0}", "mapItem")));
        Package.Add("prefabs/grouditem.ab", w => w.AddObjectTemplate("prefabs/GroudItem", Ground.Replace("{0}", "GroudItem")));
        Package.Add("prefabs/pvemapitem.ab", w => w.AddObjectTemplate("prefabs/pvemapitem", Item.Replace("{0}", "pvemapitem")));
        // PvE items stand farther from the camera than their ground (z + 20 against z + 10), so the PvE ground
        // template draws on a lower order in layer; the world map's ground is the farther one and needs no order.
        Package.Add("prefabs/pverouditem.ab", w => w.AddObjectTemplate("prefabs/pverouditem",
            Ground.Replace("{0}", "pverouditem").Replace("\"type\": \"SpriteRenderer\" }", "\"type\": \"SpriteRenderer\", \"fields\": { \"SortingOrder\": -1 } }")));
        Package.WriteManifest();
        AssetBundleManager.LoadFromAb = true;
        AssetBundleLoadManifestOperation? manifest = AssetBundleManager.Initialize();
        for (int i = 0; i < 500 && !manifest!.IsDone(); i++)
        {
            Engine.Step();
            Thread.Sleep(1);
        }
        Assert.True(manifest!.IsDone(), "the manifest loaded");
        return this;
    }

    public static bool IsLoaded(string bundle) => AssetBundleManager.m_LoadedAssetBundles.ContainsKey(bundle);

    public void Dispose()
    {
        Package.Dispose();
        Engine.Dispose();
    }
}
