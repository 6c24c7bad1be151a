using Vorn.Engine.Isometric;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Rendering;
using Vorn.Engine.Serialization;
using AssetBundles;

namespace Vorn.Shell.Map;

/// <summary>
/// One pooled map tile: the scene object, the renderer showing its picture and, for items, the isometric object
/// that places it. Made by the four generators below for the pools of <see cref="MapDataLoad"/> and lent to the
/// tile behaviours. Main thread only.
/// </summary>
public class ItemPreObject : IDisposable
{
    /// <summary>Tint of PvE ground tiles, RGB 197, 158, 133.</summary>
    public static readonly Color PveGroundColor = new(0.77254903f, 0.61960787f, 0.52156866f, 1f);

    /// <summary>The instantiated scene object.</summary>
    public GameObject? itemObject;

    /// <summary>The renderer that shows the tile's picture.</summary>
    public SpriteRenderer? spriteRendererItem;

    /// <summary>The isometric placement of an item tile; null on ground tiles.</summary>
    public IsoObject? isoObject;

    /// <summary>A world-map item tile ("mapItem" of "Prefabs/mapItem.ab" under "CanvasItemMain").</summary>
    public static ItemPreObject createObject() =>
        Create("Prefabs/mapItem.ab", "mapItem", "CanvasItemMain", "SpriteItem", isometric: true);

    /// <summary>A world-map ground tile ("GroudItem" of "prefabs/groudItem.ab" under "CanvasGroundMain").</summary>
    public static ItemPreObject createGroundObject() =>
        Create("prefabs/groudItem.ab", "GroudItem", "CanvasGroundMain", "bg", isometric: false);

    /// <summary>A PvE item tile ("pvemapitem" of "prefabs/pvemapitem.ab" under "CanvasPveGroundMain").</summary>
    public static ItemPreObject createPveObject() =>
        Create("prefabs/pvemapitem.ab", "pvemapitem", "CanvasPveGroundMain", "SpriteItem", isometric: true);

    /// <summary>A PvE ground tile ("pverouditem" of "prefabs/pverouditem.ab" under "CanvasPveGroundMain"), tinted
    /// <see cref="PveGroundColor"/>.</summary>
    public static ItemPreObject createPveGroundObject()
    {
        ItemPreObject tile = Create("prefabs/pverouditem.ab", "pverouditem", "CanvasPveGroundMain", "bg", isometric: false);
        tile.spriteRendererItem!.Color = PveGroundColor;
        return tile;
    }

    /// <summary>Parks the scene object far off the map, if it still exists; the object itself stays.</summary>
    public void Dispose()
    {
        if (itemObject)
            itemObject!.Transform.Position = new System.Numerics.Vector3(-99999, 0, 0);
        GC.SuppressFinalize(this);
    }

    private static ItemPreObject Create(string bundle, string template, string parentName, string rendererChild, bool isometric)
    {
        var asset = AssetBundleManager.LoadAssetSync(bundle, template, typeof(ObjectTemplate)) as ObjectTemplate
            ?? throw new InvalidOperationException($"The map tile template \"{template}\" is missing from \"{bundle}\".");
        GameObject parent = GameObject.Find(parentName)
            ?? throw new InvalidOperationException($"The map tile parent \"{parentName}\" is not in the scene.");
        var tile = (GameObject)EngineObject.Instantiate(asset, parent.Transform);
        SpriteRenderer renderer = tile.Transform.Find(rendererChild)?.GameObject.GetComponent<SpriteRenderer>()
            ?? throw new InvalidOperationException($"The map tile template \"{template}\" has no sprite renderer on its child \"{rendererChild}\".");
        IsoObject? iso = null;
        if (isometric)
        {
            iso = tile.GetComponent<IsoObject>()
                ?? throw new InvalidOperationException($"The map tile template \"{template}\" has no isometric object.");
        }
        return new ItemPreObject { itemObject = tile, spriteRendererItem = renderer, isoObject = iso };
    }
}
