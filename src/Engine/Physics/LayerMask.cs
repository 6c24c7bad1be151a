namespace Vorn.Engine.Physics;

/// <summary>
/// A set of physics layers as a bit mask (bit n: layer n), and the names of the layers. Layers 0 "Default",
/// 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI" are named from the start; a game names its own
/// (8 to 31 by custom) with <see cref="SetLayerName"/>. Names belong to the current engine instance. Main thread only.
/// </summary>
public struct LayerMask
{
    /// <summary>The mask's bits.</summary>
    public int Value { get; set; }

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new() { Value = value };

    /// <summary>The layer of that name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string layerName)
    {
        string?[] names = PhysicsWorld.Current.LayerNames;
        for (int i = 0; i < names.Length; i++)
        {
            if (names[i] is { } name && name == layerName)
                return i;
        }
        return -1;
    }

    /// <summary>The name of a layer; empty for an unnamed layer or a number outside 0 to 31.</summary>
    public static string LayerToName(int layer) =>
        layer is >= 0 and < 32 ? PhysicsWorld.Current.LayerNames[layer] ?? string.Empty : string.Empty;

    /// <summary>The mask of the named layers; names no layer has add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (string name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer (an empty name or null leaves it unnamed). A name may belong to one layer only.</summary>
    public static void SetLayerName(int layer, string? layerName)
    {
        if (layer is < 0 or >= 32)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        string?[] names = PhysicsWorld.Current.LayerNames;
        string? name = string.IsNullOrEmpty(layerName) ? null : layerName;
        if (name is not null)
        {
            int existing = NameToLayer(name);
            if (existing >= 0 && existing != layer)
                throw new ArgumentException($"Layer {existing} is already named '{name}'.", nameof(layerName));
        }
        names[layer] = name;
    }
}
