using System.Numerics;
using System.Text.Json;
using Vorn.Engine.Assets;
using Vorn.Engine.Math;
using Vorn.Shell.Core;
using Vorn.Shell.Update;

namespace Vorn.BundleTool;

/// <summary>
/// Reads the bundle descriptions of a content folder: every folder holding a bundle.json is one bundle, whose
/// assets are files of that folder (a nested folder with its own bundle.json belongs to that bundle). Folders
/// and files are taken in ordinal order so that the same content always builds the same bytes.
/// </summary>
internal static class ContentReader
{
    public const string DescriptionFile = "bundle.json";

    private const string SpritesSuffix = ".sprites.json";

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly HashSet<string> s_bundleKeys = ["name", "variant", "encrypted", "dependencies", "assets"];

    private static readonly HashSet<string> s_assetKeys = ["file", "kind", "name", "sprites"];

    // Names the package folder itself uses; a bundle under one of them would overwrite it.
    private static readonly HashSet<string> s_reserved = new(StringComparer.OrdinalIgnoreCase)
    {
        AppConst.AssetDirname, PackageBuilder.VersionFileName, PackageBuilder.FilesManifestName, UpdateManifest.FileName,
    };

    /// <summary>The bundles of <paramref name="content"/>, sorted by name. Throws <see cref="ContentException"/>.</summary>
    public static List<BundleDescription> Read(string content)
    {
        if (!Directory.Exists(content))
            throw new ContentException($"content folder \"{content}\" does not exist");
        string[] descriptions = Directory.EnumerateFiles(content, DescriptionFile, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (descriptions.Length == 0)
            throw new ContentException($"content folder \"{content}\" holds no {DescriptionFile}");
        var bundleFolders = descriptions.Select(d => Path.GetFullPath(Path.GetDirectoryName(d)!)).ToHashSet(StringComparer.Ordinal);
        var bundles = descriptions.Select(d => ReadBundle(d, bundleFolders)).ToList();

        var byName = new Dictionary<string, BundleDescription>(StringComparer.Ordinal);
        foreach (BundleDescription b in bundles)
        {
            if (!byName.TryAdd(b.Name, b))
                throw new ContentException($"{b.DescriptionPath}: the bundle \"{b.Name}\" is also built by {byName[b.Name].DescriptionPath}");
        }
        foreach (BundleDescription b in bundles)
        {
            BundleDescription? holder = bundles.FirstOrDefault(o => o.Name.StartsWith(b.Name + "/", StringComparison.Ordinal));
            if (holder is not null)
                throw new ContentException($"{holder.DescriptionPath}: \"{holder.Name}\" would need a folder where the bundle file \"{b.Name}\" goes");
        }
        bundles.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return bundles;
    }

    private static BundleDescription ReadBundle(string descriptionPath, HashSet<string> bundleFolders)
    {
        string folder = Path.GetFullPath(Path.GetDirectoryName(descriptionPath)!);
        JsonElement root = ParseJson(descriptionPath, File.ReadAllText(descriptionPath));
        if (root.ValueKind != JsonValueKind.Object)
            throw Fault(descriptionPath, "expected an object");
        CheckKeys(descriptionPath, root, s_bundleKeys, "bundle.json");

        string name = RequiredString(descriptionPath, root, "name");
        CheckBundleName(descriptionPath, name);
        string? variant = OptionalString(descriptionPath, root, "variant");
        if (variant is not null)
        {
            if (variant.Length == 0 || !variant.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-'))
                throw Fault(descriptionPath, $"variant \"{variant}\" must be lower-case letters, digits, '_' or '-'");
            // The manager finds a variant's siblings by the part of the name before the first '.'.
            if (name.Contains('.'))
                throw Fault(descriptionPath, $"a bundle with a variant is named \"<name>.<variant>\", so its name \"{name}\" may not contain '.'");
            name += "." + variant;
        }
        bool encrypted = root.TryGetProperty("encrypted", out JsonElement e) && e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(descriptionPath, "\"encrypted\" must be true or false"),
        };
        string[]? dependencies = null;
        if (root.TryGetProperty("dependencies", out JsonElement deps))
        {
            if (deps.ValueKind != JsonValueKind.Array || deps.EnumerateArray().Any(d => d.ValueKind != JsonValueKind.String))
                throw Fault(descriptionPath, "\"dependencies\" must be a list of bundle names");
            dependencies = deps.EnumerateArray().Select(d => d.GetString()!).ToArray();
        }

        List<AssetDescription> assets = root.TryGetProperty("assets", out JsonElement list)
            ? ListedAssets(descriptionPath, folder, list)
            : FolderAssets(descriptionPath, folder, bundleFolders);
        LightmapTextures.Carry(descriptionPath, folder, name, assets);
        if (assets.Count == 0)
            throw Fault(descriptionPath, "the bundle has no assets");
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (AssetDescription a in assets)
        {
            if (!names.Add(a.Name))
                throw Fault(descriptionPath, $"two assets are named \"{a.Name}\"");
        }
        return new BundleDescription(name, variant, encrypted, dependencies, assets, descriptionPath);
    }

    private static void CheckBundleName(string descriptionPath, string name)
    {
        if (name.Length == 0 || name != name.ToLowerInvariant())
            throw Fault(descriptionPath, $"bundle name \"{name}\" must be lower case (the manager lower-cases every name it is asked for)");
        if (name.Contains('\\') || name.StartsWith('/') || name.EndsWith('/') || name.Split('/').Any(s => s is "" or "." or ".."))
            throw Fault(descriptionPath, $"bundle name \"{name}\" must be a relative path with '/' between non-empty folder names");
        if (s_reserved.Contains(name) || name.Contains(','))
            throw Fault(descriptionPath, $"bundle name \"{name}\" is reserved for the package's own files or holds a ','");
    }

    private static List<AssetDescription> ListedAssets(string descriptionPath, string folder, JsonElement list)
    {
        if (list.ValueKind != JsonValueKind.Array)
            throw Fault(descriptionPath, "\"assets\" must be a list");
        var assets = new List<AssetDescription>();
        foreach (JsonElement item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw Fault(descriptionPath, "each asset must be an object with a \"file\"");
            CheckKeys(descriptionPath, item, s_assetKeys, "an asset");
            string file = RequiredString(descriptionPath, item, "file");
            string path = Path.GetFullPath(Path.Combine(folder, file));
            if (!path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw Fault(descriptionPath, $"asset file \"{file}\" lies outside the bundle's folder");
            if (AtlasFolder.IsAtlas(path.TrimEnd(Path.DirectorySeparatorChar)) && Directory.Exists(path))
            {
                assets.Add(AtlasAsset(descriptionPath, folder, path.TrimEnd(Path.DirectorySeparatorChar), item));
                continue;
            }
            if (!File.Exists(path))
                throw Fault(descriptionPath, $"asset file \"{file}\" does not exist");
            string? kindText = OptionalString(descriptionPath, item, "kind");
            AssetKind kind = kindText is null ? KindOf(descriptionPath, path) : ParseKind(descriptionPath, kindText);
            string name = OptionalString(descriptionPath, item, "name") ?? RelativeName(folder, path);
            item.TryGetProperty("sprites", out JsonElement sprites);
            assets.Add(new AssetDescription(path, name, kind, Sprites(descriptionPath, folder, path, kind, sprites)));
        }
        return assets;
    }

    private static List<AssetDescription> FolderAssets(string descriptionPath, string folder, HashSet<string> bundleFolders)
    {
        var assets = new List<AssetDescription>();
        var atlases = new HashSet<string>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string owner = Path.GetDirectoryName(path)!;
            while (owner != folder && !bundleFolders.Contains(owner))
                owner = Path.GetDirectoryName(owner)!;
            string fileName = Path.GetFileName(path);
            if (owner != folder || fileName == DescriptionFile || fileName.EndsWith(SpritesSuffix, StringComparison.OrdinalIgnoreCase))
                continue;
            // A picture inside an atlas folder is a sprite of that atlas; the atlas takes the place of its first file.
            if (OutermostAtlas(folder, path) is { } atlas)
            {
                if (atlases.Add(atlas))
                    assets.Add(AtlasAsset(descriptionPath, folder, atlas, default));
                continue;
            }
            AssetKind kind = KindOf(descriptionPath, path);
            assets.Add(new AssetDescription(path, RelativeName(folder, path), kind, Sprites(descriptionPath, folder, path, kind, default)));
        }
        return assets;
    }

    private static string? OutermostAtlas(string bundleFolder, string file)
    {
        string? found = null;
        for (string? dir = Path.GetDirectoryName(file); dir is not null && dir != bundleFolder; dir = Path.GetDirectoryName(dir))
        {
            if (AtlasFolder.IsAtlas(dir))
                found = dir;
        }
        return found;
    }

    /// <summary>An atlas folder as one texture asset; its sprites come from packing, at build time.</summary>
    private static AssetDescription AtlasAsset(string descriptionPath, string folder, string atlasFolder, JsonElement item)
    {
        string? kind = item.ValueKind == JsonValueKind.Object ? OptionalString(descriptionPath, item, "kind") : null;
        if (kind is not (null or "texture" or "atlas"))
            throw Fault(descriptionPath, $"\"{RelativeName(folder, atlasFolder)}\" is an atlas folder, packed as a texture; its kind cannot be \"{kind}\"");
        if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("sprites", out _))
            throw Fault(descriptionPath, $"the sprites of the atlas \"{RelativeName(folder, atlasFolder)}\" are its pictures; \"sprites\" cannot be given");
        string? name = item.ValueKind == JsonValueKind.Object ? OptionalString(descriptionPath, item, "name") : null;
        return new AssetDescription(atlasFolder, name ?? AtlasFolder.AssetName(RelativeName(folder, atlasFolder)), AssetKind.Texture, []);
    }

    private static string RelativeName(string folder, string path) =>
        Path.GetRelativePath(folder, path).Replace(Path.DirectorySeparatorChar, '/');

    private static AssetKind KindOf(string descriptionPath, string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" => AssetKind.Texture,
        ".wav" or ".ogg" => AssetKind.AudioClip,
        ".json" => AssetKind.ObjectTemplate,
        ".lua" or ".txt" or ".bytes" => AssetKind.Text,
        _ => throw Fault(descriptionPath, $"cannot tell the kind of \"{Path.GetFileName(path)}\" from its extension; list it with a \"kind\""),
    };

    private static AssetKind ParseKind(string descriptionPath, string kind) => kind switch
    {
        "text" => AssetKind.Text,
        "texture" => AssetKind.Texture,
        "audio" => AssetKind.AudioClip,
        "template" => AssetKind.ObjectTemplate,
        "scene" => AssetKind.Scene,
        _ => throw Fault(descriptionPath, $"unknown asset kind \"{kind}\" (text, texture, audio, template, scene)"),
    };

    /// <summary>The sprites given inline or in a file, else those of the file beside the picture named "&lt;picture&gt;.sprites.json".</summary>
    private static SpriteDefinition[] Sprites(string descriptionPath, string folder, string path, AssetKind kind, JsonElement given)
    {
        if (kind != AssetKind.Texture)
        {
            if (given.ValueKind != JsonValueKind.Undefined)
                throw Fault(descriptionPath, $"\"sprites\" belongs to textures, and \"{Path.GetFileName(path)}\" is not one");
            return [];
        }
        string source = descriptionPath;
        JsonElement list = given;
        if (given.ValueKind == JsonValueKind.String)
        {
            source = Path.GetFullPath(Path.Combine(folder, given.GetString()!));
            if (!File.Exists(source))
                throw Fault(descriptionPath, $"sprites file \"{given.GetString()}\" does not exist");
            list = ParseJson(source, File.ReadAllText(source));
        }
        else if (given.ValueKind == JsonValueKind.Undefined)
        {
            source = Path.ChangeExtension(path, null) + SpritesSuffix;
            if (!File.Exists(source))
                return [];
            list = ParseJson(source, File.ReadAllText(source));
        }
        if (list.ValueKind != JsonValueKind.Array)
            throw Fault(source, "sprites must be a list of {\"name\", \"rect\": [x, y, w, h], \"pivot\": [x, y], \"pixelsPerUnit\"}");
        return list.EnumerateArray().Select(s => Sprite(source, s)).ToArray();
    }

    private static SpriteDefinition Sprite(string source, JsonElement s)
    {
        if (s.ValueKind != JsonValueKind.Object)
            throw Fault(source, "each sprite must be an object");
        string name = RequiredString(source, s, "name");
        float[] rect = Numbers(source, s, "rect", 4) ?? throw Fault(source, $"sprite \"{name}\" needs \"rect\": [x, y, width, height]");
        float[] pivot = Numbers(source, s, "pivot", 2) ?? [0.5f, 0.5f];
        float ppu = s.TryGetProperty("pixelsPerUnit", out JsonElement p) && p.ValueKind == JsonValueKind.Number ? p.GetSingle() : 100f;
        return new SpriteDefinition(name, new Rect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]), ppu);
    }

    private static float[]? Numbers(string source, JsonElement owner, string key, int count)
    {
        if (!owner.TryGetProperty(key, out JsonElement list))
            return null;
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != count || list.EnumerateArray().Any(n => n.ValueKind != JsonValueKind.Number))
            throw Fault(source, $"\"{key}\" must be a list of {count} numbers");
        return list.EnumerateArray().Select(n => n.GetSingle()).ToArray();
    }

    /// <summary>Parses JSON the way the engine reads object documents (comments and trailing commas allowed).</summary>
    public static JsonElement ParseJson(string path, string text)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text, s_json);
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw Fault(path, "not valid JSON: " + e.Message);
        }
    }

    private static void CheckKeys(string path, JsonElement obj, HashSet<string> known, string what)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (!known.Contains(p.Name))
                throw Fault(path, $"unknown key \"{p.Name}\" in {what} (known: {string.Join(", ", known)})");
        }
    }

    private static string RequiredString(string path, JsonElement obj, string key) =>
        OptionalString(path, obj, key) ?? throw Fault(path, $"\"{key}\" is required");

    private static string? OptionalString(string path, JsonElement obj, string key)
    {
        if (!obj.TryGetProperty(key, out JsonElement v))
            return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Fault(path, $"\"{key}\" must be a text");
    }

    private static ContentException Fault(string path, string message) => new($"{path}: {message}");
}
