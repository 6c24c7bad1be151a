using Vorn.Engine.Loop;

namespace Vorn.Engine.Rendering;

/// <summary>
/// The current engine's sorting layers, drawn in the order they were added: "Default" (id 0) first, each added
/// layer above the ones before it. Renderers of a later layer cover those of an earlier one whatever their order
/// in layer. Main thread.
/// </summary>
public static class SortingLayer
{
    /// <summary>The layer every renderer starts on.</summary>
    public const string DefaultName = "Default";

    private static SortingLayers Layers => EngineRuntime.Current.SortingLayers;

    /// <summary>Adds a layer drawn above every existing one (or returns the id of the layer with that name).</summary>
    public static int Add(string name) => Layers.Add(name);

    /// <summary>The id of the named layer; 0 ("Default") for an unknown name.</summary>
    public static int NameToID(string? name) => Layers.NameToID(name);

    /// <summary>The name of a layer; "Default" for an unknown id.</summary>
    public static string IDToName(int id) => Layers.IDToName(id);

    /// <summary>Where the layer is drawn: 0 for the first, higher later.</summary>
    public static int GetLayerValueFromID(int id) => Layers.ValueOf(id);

    /// <summary>Where the named layer is drawn.</summary>
    public static int GetLayerValueFromName(string name) => Layers.ValueOf(Layers.NameToID(name));

    internal static bool IsValid(int id) => Layers.IsValid(id);
}
