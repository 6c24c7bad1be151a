using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Shell.Scenes;

namespace Vorn.BundleTool;

/// <summary>
/// A template's lightmaps travel with it: every texture that a lightmap component of one of the bundle's
/// templates or scenes names in the bundle itself (<c>{"$asset": "&lt;this bundle&gt;", "name": "lightmaps/house.png"}</c>)
/// becomes an asset of the bundle, read from that path in the bundle's folder, even when the bundle lists its
/// assets and leaves the picture out. So a bake can write its pictures beside the template and name them there,
/// and the bundle cannot be built with a lightmap that would not resolve when the template is instantiated.
/// Lightmaps named in other bundles stay there (they make a dependency, as any reference does).
/// </summary>
internal static class LightmapTextures
{
    private static readonly HashSet<string> s_components = new(StringComparer.Ordinal)
    {
        nameof(PrefabLightmapData), typeof(PrefabLightmapData).FullName!,
        nameof(PrefabLightmapDataHub), typeof(PrefabLightmapDataHub).FullName!,
        nameof(PrefabLightmapDataEx), typeof(PrefabLightmapDataEx).FullName!,
    };

    private static readonly HashSet<string> s_fields = new(StringComparer.OrdinalIgnoreCase)
    {
        nameof(PrefabLightmapData.mLightmapFars), nameof(PrefabLightmapData.mLightmapNears), nameof(PrefabLightmapDataEx.lightmapTexs),
    };

    /// <summary>
    /// Adds to <paramref name="assets"/> the lightmap pictures its documents name in <paramref name="bundle"/>
    /// and it does not hold yet. Throws <see cref="ContentException"/> for a lightmap that is missing or is not a picture.
    /// </summary>
    public static void Carry(string descriptionPath, string folder, string bundle, List<AssetDescription> assets)
    {
        var byName = new Dictionary<string, AssetDescription>(StringComparer.OrdinalIgnoreCase);
        foreach (AssetDescription a in assets)
            byName.TryAdd(a.Name, a);
        foreach (AssetDescription document in assets.ToArray())
        {
            if (document.Kind is not (AssetKind.ObjectTemplate or AssetKind.Scene) || !File.Exists(document.File))
                continue;
            JsonElement root = ContentReader.ParseJson(document.File, File.ReadAllText(document.File));
            foreach (string name in Named(root, bundle))
            {
                if (byName.TryGetValue(name, out AssetDescription? held))
                {
                    if (held.Kind != AssetKind.Texture)
                        throw Fault(document, name, $"is a {held.Kind} of the bundle, not a texture");
                    continue;
                }
                string path = Path.GetFullPath(Path.Combine(folder, name));
                if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw Fault(document, name, "lies outside the bundle's folder");
                if (!File.Exists(path))
                    throw Fault(document, name, $"is neither an asset of the bundle nor a file of its folder ({descriptionPath})");
                if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
                    throw Fault(document, name, "is not a .png picture");
                var carried = new AssetDescription(path, name, AssetKind.Texture, []);
                assets.Add(carried);
                byName[name] = carried;
            }
        }
    }

    /// <summary>The asset names that lightmap fields of the document's lightmap components give in <paramref name="bundle"/>, in document order.</summary>
    private static List<string> Named(JsonElement root, string bundle)
    {
        var names = new List<string>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
            return names;
        var pending = new Stack<JsonElement>(objects.EnumerateArray().Reverse());
        while (pending.Count > 0)
        {
            JsonElement o = pending.Pop();
            if (o.ValueKind != JsonValueKind.Object)
                continue;
            if (o.TryGetProperty("components", out JsonElement components) && components.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement c in components.EnumerateArray())
                {
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out JsonElement type) && type.ValueKind == JsonValueKind.String
                        && s_components.Contains(type.GetString()!) && c.TryGetProperty("fields", out JsonElement fields) && fields.ValueKind == JsonValueKind.Object)
                        CollectFields(fields, bundle, names);
                }
            }
            if (o.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement child in children.EnumerateArray().Reverse())
                    pending.Push(child);
            }
        }
        return names;
    }

    private static void CollectFields(JsonElement fields, string bundle, List<string> names)
    {
        foreach (JsonProperty field in fields.EnumerateObject())
        {
            if (!s_fields.Contains(field.Name) || field.Value.ValueKind != JsonValueKind.Array)
                continue;
            foreach (JsonElement t in field.Value.EnumerateArray())
            {
                if (t.ValueKind == JsonValueKind.Object
                    && t.TryGetProperty("$asset", out JsonElement b) && b.ValueKind == JsonValueKind.String
                    && string.Equals(b.GetString(), bundle, StringComparison.OrdinalIgnoreCase)
                    && t.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String)
                    names.Add(n.GetString()!);
            }
        }
    }

    private static ContentException Fault(AssetDescription document, string name, string why) =>
        new($"{document.File}: the lightmap \"{name}\" {why}");
}
