using System.Numerics;
using System.Text.Json;

namespace Vorn.ContentGen.Lightmaps;

/// <summary>
/// Bakes the lightmaps that the object templates of a bundle folder name. A template takes part when it holds a
/// lightmap component ("PrefabLightmapData" or its "Hub"): each of its renderer entries points (by "$ref") at a
/// MeshRenderer whose object keeps its mesh in a "StoredMesh"; the entry's far texture (counted without empty
/// entries) is baked from that mesh's second texture coordinates through the entry's scale-offset, with every
/// stored mesh of the template, and the ground, as occluders. Meshes are taken as they lie in their own space,
/// so they belong on the template's root or on children left at the origin. Each lightmap is written to the
/// path its reference names, inside the folder.
/// </summary>
public static class TemplateLightmaps
{
    /// <summary>Width and height of every baked lightmap, in texels.</summary>
    public const int Size = 128;

    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly HashSet<string> s_lightmapComponents = new(StringComparer.Ordinal)
    {
        "PrefabLightmapData", "PrefabLightmapDataHub", "Vorn.Shell.Scenes.PrefabLightmapData", "Vorn.Shell.Scenes.PrefabLightmapDataHub",
    };

    /// <summary>Bakes every lightmap the folder's templates name; returns the files written. Throws <see cref="InvalidDataException"/> for a template it cannot read.</summary>
    public static List<string> Bake(string folder)
    {
        var written = new List<string>();
        foreach (string file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) == "bundle.json")
                continue;
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), s_json);
            var template = new Template(file);
            template.Read(doc.RootElement);
            foreach ((string name, byte[] png) in template.BakeAll())
            {
                string path = Path.GetFullPath(Path.Combine(folder, name));
                if (!path.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new InvalidDataException($"{file}: the lightmap \"{name}\" lies outside {folder}");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, png);
                written.Add(path);
            }
        }
        return written;
    }

    private sealed class Template(string file)
    {
        private readonly Dictionary<string, List<AmbientOcclusionBake.Triangle>> _meshByRenderer = new(StringComparer.Ordinal);
        private readonly List<(Vector3[] Vertices, int[] Triangles)> _all = [];
        private readonly List<(string Renderer, int Index, Vector4 ScaleOffset)> _infos = [];
        private readonly List<string> _fars = [];

        public void Read(JsonElement root)
        {
            if (!root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
                throw Fault("expected an \"objects\" list");
            var pending = new Stack<JsonElement>(objects.EnumerateArray());
            while (pending.Count > 0)
            {
                JsonElement o = pending.Pop();
                ReadObject(o);
                if (o.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement c in children.EnumerateArray())
                        pending.Push(c);
                }
            }
        }

        private void ReadObject(JsonElement o)
        {
            if (!o.TryGetProperty("components", out JsonElement components) || components.ValueKind != JsonValueKind.Array)
                return;
            string? renderer = null;
            JsonElement? mesh = null;
            foreach (JsonElement c in components.EnumerateArray())
            {
                string type = c.TryGetProperty("type", out JsonElement t) ? t.GetString() ?? "" : "";
                JsonElement fields = c.TryGetProperty("fields", out JsonElement f) ? f : default;
                if (type == "MeshRenderer" && c.TryGetProperty("id", out JsonElement id))
                    renderer = id.GetString();
                else if (type is "StoredMesh" or "Vorn.Shell.Scenes.StoredMesh")
                    mesh = fields;
                else if (s_lightmapComponents.Contains(type) && fields.ValueKind == JsonValueKind.Object)
                    ReadLightmapData(fields);
            }
            if (mesh is not { ValueKind: JsonValueKind.Object } m)
                return;
            Vector3[] vertices = List(m, "Vertices", e => new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle()));
            Vector2[] uv2 = List(m, "Uv2", e => new Vector2(e[0].GetSingle(), e[1].GetSingle()));
            int[] triangles = m.TryGetProperty("Triangles", out JsonElement tris) ? tris.EnumerateArray().Select(i => i.GetInt32()).ToArray() : [];
            if (triangles.Length % 3 != 0 || triangles.Any(i => (uint)i >= (uint)vertices.Length))
                throw Fault("a StoredMesh's triangles must be whole and name its vertices");
            _all.Add((vertices, triangles));
            if (renderer is null || uv2.Length != vertices.Length)
                return;
            var list = new List<AmbientOcclusionBake.Triangle>();
            for (int i = 0; i < triangles.Length; i += 3)
            {
                int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
                list.Add(new(vertices[a], vertices[b], vertices[c], uv2[a], uv2[b], uv2[c]));
            }
            _meshByRenderer[renderer] = list;
        }

        private void ReadLightmapData(JsonElement fields)
        {
            if (fields.TryGetProperty("mLightmapFars", out JsonElement fars) && fars.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement far in fars.EnumerateArray())
                {
                    if (far.ValueKind == JsonValueKind.Object && far.TryGetProperty("name", out JsonElement n))
                        _fars.Add(n.GetString()!);
                }
            }
            if (fields.TryGetProperty("mRendererInfos", out JsonElement infos) && infos.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement info in infos.EnumerateArray())
                {
                    string? renderer = info.TryGetProperty("renderer", out JsonElement r) && r.TryGetProperty("$ref", out JsonElement id) ? id.GetString() : null;
                    int index = info.TryGetProperty("LightmapIndex", out JsonElement i) ? i.GetInt32() : 0;
                    Vector4 so = info.TryGetProperty("LightmapOffsetScale", out JsonElement s) && s.GetArrayLength() == 4
                        ? new Vector4(s[0].GetSingle(), s[1].GetSingle(), s[2].GetSingle(), s[3].GetSingle())
                        : new Vector4(1, 1, 0, 0);
                    if (renderer is not null)
                        _infos.Add((renderer, index, so));
                }
            }
        }

        public IEnumerable<(string Name, byte[] Png)> BakeAll()
        {
            var occluders = new List<AmbientOcclusionBake.Triangle>();
            foreach ((Vector3[] v, int[] t) in _all)
            {
                for (int i = 0; i < t.Length; i += 3)
                    occluders.Add(new(v[t[i]], v[t[i + 1]], v[t[i + 2]], default, default, default));
            }
            var targets = new Dictionary<string, List<AmbientOcclusionBake.Triangle>>(StringComparer.Ordinal);
            foreach ((string renderer, int index, Vector4 so) in _infos)
            {
                if (!_meshByRenderer.TryGetValue(renderer, out List<AmbientOcclusionBake.Triangle>? mesh))
                    throw Fault($"the lightmap entry of \"{renderer}\" names no MeshRenderer with a StoredMesh and its Uv2");
                if ((uint)index >= (uint)_fars.Count)
                    throw Fault($"the lightmap entry of \"{renderer}\" names far texture {index} of {_fars.Count}");
                Vector2 scale = new(so.X, so.Y), offset = new(so.Z, so.W);
                if (!targets.TryGetValue(_fars[index], out List<AmbientOcclusionBake.Triangle>? list))
                    targets[_fars[index]] = list = [];
                list.AddRange(mesh.Select(t => t with { UvA = t.UvA * scale + offset, UvB = t.UvB * scale + offset, UvC = t.UvC * scale + offset }));
            }
            foreach ((string name, List<AmbientOcclusionBake.Triangle> list) in targets)
                yield return (name, PngWriter.Encode(Size, Size, AmbientOcclusionBake.Bake(Size, list, occluders)));
        }

        private static T[] List<T>(JsonElement owner, string key, Func<JsonElement, T> read) =>
            owner.TryGetProperty(key, out JsonElement list) && list.ValueKind == JsonValueKind.Array ? list.EnumerateArray().Select(read).ToArray() : [];

        private InvalidDataException Fault(string message) => new($"{file}: {message}");
    }
}
