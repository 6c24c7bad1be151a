using System.Text.Json;
using System.Text.Json.Nodes;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Assets;

/// <summary>
/// Every bundle of a release with its dependencies, variant and content hash. Stored as JSON in the manifest
/// bundle under <see cref="AssetName"/>:
/// <c>{"bundles":[{"name":"a.ab","hash":"32 hex digits","dependencies":["b.ab"],"variant":"hd"}]}</c>
/// ("variant" only for variant bundles). Bundle names match exactly. Immutable; safe from any thread.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name the manifest is stored under.</summary>
    public const string AssetName = "AssetBundleManifest";

    private readonly AssetBundleInfo[] _bundles;
    private readonly Dictionary<string, AssetBundleInfo> _byName = new(StringComparer.Ordinal);

    public AssetBundleManifest(IEnumerable<AssetBundleInfo> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        Name = AssetName;
        _bundles = bundles.ToArray();
        foreach (AssetBundleInfo b in _bundles)
        {
            if (!_byName.TryAdd(b.Name, b))
                throw new ArgumentException($"The manifest lists the bundle '{b.Name}' twice.", nameof(bundles));
        }
    }

    /// <summary>Every bundle's name, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => _bundles.Select(b => b.Name).ToArray();

    /// <summary>The names of the bundles that have a variant ("tex.hd", "tex.sd"), in the manifest's order.</summary>
    public string[] GetAllAssetBundlesWithVariant() =>
        _bundles.Where(b => !string.IsNullOrEmpty(b.Variant)).Select(b => b.Name).ToArray();

    /// <summary>The bundles <paramref name="assetBundleName"/> names itself; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out AssetBundleInfo? b) ? b.Dependencies.ToArray() : [];

    /// <summary>
    /// Every bundle needed, directly or through others: nearer ones first, each once, never the bundle itself;
    /// empty for an unknown bundle.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
        var queue = new Queue<string>([assetBundleName]);
        while (queue.TryDequeue(out string? current))
        {
            foreach (string dep in GetDirectDependencies(current))
            {
                if (seen.Add(dep))
                {
                    result.Add(dep);
                    queue.Enqueue(dep);
                }
            }
        }
        return result.ToArray();
    }

    /// <summary>The bundle's content hash; the all-zero hash for an unknown bundle.</summary>
    public Hash128 GetAssetBundleHash(string assetBundleName) =>
        _byName.TryGetValue(assetBundleName, out AssetBundleInfo? b) ? b.Hash : default;

    public string ToJson()
    {
        var list = new JsonArray();
        foreach (AssetBundleInfo b in _bundles)
        {
            var node = new JsonObject
            {
                ["name"] = b.Name,
                ["hash"] = b.Hash.ToString(),
                ["dependencies"] = new JsonArray(b.Dependencies.Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
            };
            if (!string.IsNullOrEmpty(b.Variant))
                node["variant"] = b.Variant;
            list.Add(node);
        }
        return new JsonObject { ["bundles"] = list }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the JSON form; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static AssetBundleManifest FromJson(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException($"manifest is not JSON: {e.Message}");
        }
        // The indexers throw on nodes of another shape, so every node's shape is tested before it is read.
        if (root is not JsonObject rootObject || rootObject["bundles"] is not JsonArray bundles)
            throw new FormatException("manifest is not an object with a \"bundles\" list");
        var infos = new List<AssetBundleInfo>();
        int index = 0;
        foreach (JsonNode? item in bundles)
        {
            if (item is not JsonObject node)
                throw new FormatException($"manifest entry {index} of \"bundles\" is not an object");
            string name = Text(node["name"]) ?? throw new FormatException($"manifest entry {index} of \"bundles\" has no name");
            string hashText = Text(node["hash"]) ?? throw new FormatException($"bundle '{name}' has no hash");
            if (!Hash128.TryParse(hashText, out Hash128 hash))
                throw new FormatException($"bundle '{name}' has the bad hash '{hashText}'");
            string[] deps = node["dependencies"] switch
            {
                null => [],
                JsonArray a => a.Select(d => Text(d) ?? throw new FormatException($"bundle '{name}' has a bad dependency")).ToArray(),
                _ => throw new FormatException($"bundle '{name}' has \"dependencies\" that are not a list"),
            };
            infos.Add(new AssetBundleInfo(name, hash, deps, Text(node["variant"])));
            index++;
        }
        try
        {
            return new AssetBundleManifest(infos);
        }
        catch (ArgumentException e)
        {
            throw new FormatException(e.Message);
        }
    }

    private static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
