using System.Text.Json;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Serialization;

/// <summary>
/// A hierarchy of scene objects in its serialised form, the form of both object templates and scenes. JSON,
/// meant to be written by hand as well as by tools:
/// <code>
/// { "objects": [
///     { "id": "root", "name": "Root", "active": true, "tag": "Untagged", "layer": 0,
///       "components": [
///         { "type": "Transform", "fields": { "LocalPosition": [0, 1, 0] } },
///         { "type": "Spinner", "id": "spin", "fields": { "Speed": 2.5, "Mode": "Fast", "Target": { "$ref": "panel" } } } ],
///       "children": [ { "id": "panel", "name": "Panel" } ] },
///     { "name": "Extra", "parent": "root" } ] }
/// </code>
/// Objects nest through "children" or name a parent's id with "parent"; ids are shared by objects and
/// components and are unique in the file; a loop of parents, and nesting deeper than <see cref="MaxDepth"/>
/// levels, are refused. Components are found by type name (simple or full), their public
/// fields and properties by name (see <see cref="ValueReader"/> for the value forms). "Transform" sets the
/// object's own transform; "RectTransform" replaces it. Types and fields are checked when the document is
/// parsed, so a document that parses only fails to build on a bad value, a bad reference or a missing asset.
/// </summary>
public sealed class ObjectDocument
{
    /// <summary>
    /// The deepest nesting a document may have, counting the top level as 1. Real scenes stay within a few dozen
    /// levels; far deeper chains only come from damaged or hostile bundles.
    /// </summary>
    public const int MaxDepth = 1000;

    private readonly ObjectNode[] _roots;

    private ObjectDocument(string fileName, ObjectNode[] roots)
    {
        FileName = fileName;
        _roots = roots;
    }

    /// <summary>The name errors are reported under (the asset's name in its bundle, or a path).</summary>
    public string FileName { get; }

    /// <summary>How many top-level objects a build makes.</summary>
    public int RootCount => _roots.Length;

    /// <summary>Reads a document; throws <see cref="ObjectDocumentException"/> naming the file and the fault.</summary>
    public static ObjectDocument Parse(string fileName, string json)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(json);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ObjectDocumentException($"{fileName}: not valid JSON: {e.Message}", e);
        }
        return new Parser(fileName).Run(root);
    }

    /// <summary>
    /// Creates the objects in the active scene (under <paramref name="parent"/> when given) and returns the
    /// top-level ones. Every component is created and given its values while the hierarchy is still inactive,
    /// so their creation steps (which run when the objects become active, inside this call) see every value and
    /// every in-file reference. Asset references go to <paramref name="resolver"/>, or when it is null to the
    /// current engine's (<see cref="EngineOptions.AssetResolver"/>). On failure everything made so far is destroyed and
    /// <see cref="ObjectDocumentException"/> is thrown. Main thread.
    /// </summary>
    public GameObject[] Instantiate(Transform? parent = null, AssetResolver? resolver = null)
    {
        var objects = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var components = new Dictionary<string, Component>(StringComparer.Ordinal);
        var made = new List<(ObjectNode Node, GameObject Go)>();
        var roots = new GameObject[_roots.Length];
        try
        {
            for (int i = 0; i < _roots.Length; i++)
            {
                roots[i] = new GameObject(_roots[i].Name);
                roots[i].SetActive(false);
                made.Add((_roots[i], roots[i]));
                if (parent is not null)
                    roots[i].Transform.SetParent(parent, worldPositionStays: false);
                CreateChildren(_roots[i], roots[i], made);
            }
            foreach ((ObjectNode node, GameObject go) in made)
            {
                go.Tag = node.Tag;
                go.Layer = node.Layer;
                if (node.Id is not null)
                    objects[node.Id] = go;
            }
            var created = new List<(ComponentNode Node, Component Component, ObjectNode Owner)>();
            foreach ((ObjectNode node, GameObject go) in made)
            {
                foreach (ComponentNode c in node.Components)
                {
                    Component component = c.Type == typeof(Transform) ? go.Transform : Attempt(node, c, () => go.AddComponent(c.Type));
                    if (c.Id is not null)
                        components[c.Id] = component;
                    created.Add((c, component, node));
                }
            }
            var reader = new ValueReader(objects, components, resolver ?? EngineRuntime.Current.AssetResolver);
            foreach ((ComponentNode c, Component component, ObjectNode owner) in created)
            {
                foreach ((MemberSetter setter, JsonElement value) in c.Fields)
                    Attempt(owner, c, () => setter.Set(component, reader.Read(value, setter.Type)), setter.Name);
            }
        }
        catch
        {
            foreach (GameObject go in roots)
                EngineObject.DestroyImmediate(go);
            throw;
        }
        for (int i = 0; i < roots.Length; i++)
            roots[i].SetActive(_roots[i].Active);
        return roots;
    }

    // Depth first, parents before their children, without recursion: a document may nest as deep as
    // MaxDepth, far beyond what the stack would take.
    private static void CreateChildren(ObjectNode node, GameObject go, List<(ObjectNode, GameObject)> made)
    {
        var pending = new Stack<(ObjectNode Node, GameObject Parent)>();
        for (int i = node.Children.Count - 1; i >= 0; i--)
            pending.Push((node.Children[i], go));
        while (pending.Count > 0)
        {
            (ObjectNode childNode, GameObject parent) = pending.Pop();
            var child = new GameObject(childNode.Name);
            child.Transform.SetParent(parent.Transform, worldPositionStays: false);
            child.SetActive(childNode.Active);
            made.Add((childNode, child));
            for (int i = childNode.Children.Count - 1; i >= 0; i--)
                pending.Push((childNode.Children[i], child));
        }
    }

    private T Attempt<T>(ObjectNode owner, ComponentNode c, Func<T> action)
    {
        try
        {
            return action();
        }
        catch (Exception e)
        {
            Exception cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new ObjectDocumentException($"{FileName}: component '{c.TypeName}' on '{owner.Path}': could not be created: {cause.Message}", cause);
        }
    }

    private void Attempt(ObjectNode owner, ComponentNode c, Action action, string field)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Exception cause = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
            throw new ObjectDocumentException($"{FileName}: component '{c.TypeName}' on '{owner.Path}': field '{field}': {cause.Message}", cause);
        }
    }

    internal sealed class ObjectNode
    {
        public required string Name { get; init; }
        public string? Id { get; init; }
        public bool Active { get; init; } = true;
        public string Tag { get; init; } = "Untagged";
        public int Layer { get; init; }
        public string? ParentId { get; init; }
        /// <summary>The object this one is placed under: its container in "children" or the one "parent" names.</summary>
        public ObjectNode? Parent { get; set; }
        /// <summary>Levels from the top (1 for a root) once known; 0 before, -1 while being worked out.</summary>
        public int Depth { get; set; }
        public List<ObjectNode> Children { get; } = [];
        public List<ComponentNode> Components { get; } = [];

        /// <summary>The names from the root down, joined by "/"; built only for error messages.</summary>
        public string Path
        {
            get
            {
                var names = new List<string>();
                for (ObjectNode? n = this; n is not null; n = n.Parent)
                    names.Add(n.Name);
                names.Reverse();
                return string.Join("/", names);
            }
        }
    }

    internal sealed class ComponentNode
    {
        public required string TypeName { get; init; }
        public string? Id { get; init; }
        public JsonElement RawFields { get; init; }
        public Type Type { get; set; } = typeof(Transform);
        public List<(MemberSetter Setter, JsonElement Value)> Fields { get; } = [];
    }

    /// <summary>Reads the JSON tree into nodes, checking keys, ids, types and fields as it goes.</summary>
    private sealed class Parser(string fileName)
    {
        private static readonly string[] s_objectKeys = ["id", "name", "active", "tag", "layer", "parent", "components", "children"];
        private static readonly string[] s_componentKeys = ["type", "id", "fields"];
        private readonly HashSet<string> _ids = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ObjectNode> _objects = new(StringComparer.Ordinal);
        private readonly List<ObjectNode> _all = [];

        public ObjectDocument Run(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                throw Error("expected an object with an \"objects\" list");
            var top = new List<ObjectNode>();
            int index = 0;
            foreach (JsonElement item in list.EnumerateArray())
                top.Add(ReadObject(item, $"objects[{index++}]", isTopLevel: true));

            // Objects that name a parent move under it, in file order; the rest are the roots.
            var roots = new List<ObjectNode>();
            foreach (ObjectNode node in top)
            {
                if (node.ParentId is null)
                    roots.Add(node);
                else
                    node.Parent = _objects.GetValueOrDefault(node.ParentId) ?? throw Error($"object '{node.Name}': parent '{node.ParentId}' names no object of this file");
            }
            CheckDepths();
            foreach (ObjectNode node in top)
                node.Parent?.Children.Add(node);
            foreach (ObjectNode node in _all)
                Resolve(node);
            return new ObjectDocument(fileName, roots.ToArray());
        }

        // Walks every object's chain of parents once (depths already known end a walk), so a long chain costs
        // linear time and no stack, a loop of parents is found wherever it starts, and a depth the engine's
        // hierarchy operations would choke on is refused before anything is built.
        private void CheckDepths()
        {
            var chain = new List<ObjectNode>();
            foreach (ObjectNode node in _all)
            {
                chain.Clear();
                ObjectNode? up = node;
                for (; up is not null && up.Depth == 0; up = up.Parent)
                {
                    up.Depth = -1;
                    chain.Add(up);
                }
                if (up is not null && up.Depth < 0)
                    throw CycleError(up);
                int depth = up?.Depth ?? 0;
                for (int i = chain.Count - 1; i >= 0; i--)
                    chain[i].Depth = ++depth;
                if (node.Depth > MaxDepth)
                    throw Error($"object '{node.Name}': nested {node.Depth} levels deep, more than the {MaxDepth} allowed");
            }
        }

        // Names the first object of the loop that names its parent (a loop holds at least one such object).
        private ObjectDocumentException CycleError(ObjectNode inLoop)
        {
            ObjectNode n = inLoop;
            while (n.ParentId is null)
                n = n.Parent!;
            return Error($"object '{n.Name}': parent '{n.ParentId}' makes a cycle");
        }

        // Types and fields are resolved once the tree is whole, so their errors can name the object's full path.
        private void Resolve(ObjectNode node)
        {
            foreach (ComponentNode c in node.Components)
            {
                // The path is as long as the object is deep: made only for a message.
                string Where() => $"component '{c.TypeName}' on '{node.Path}'";
                c.Type = ComponentTypes.Resolve(c.TypeName, out string? why) ?? throw Error($"{Where()}: {why}");
                MemberSetters setters = MemberSetters.For(c.Type);
                if (c.RawFields.ValueKind == JsonValueKind.Object)
                {
                    foreach (JsonProperty p in c.RawFields.EnumerateObject())
                        c.Fields.Add((setters.Find(p.Name) ?? throw Error($"{Where()}: unknown field '{p.Name}'"), p.Value));
                }
            }
        }

        private ObjectNode ReadObject(JsonElement e, string where, bool isTopLevel)
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw Error($"{where}: expected an object");
            CheckKeys(e, s_objectKeys, where);
            string name = Text(e, "name", where) ?? "GameObject";
            where = $"object '{name}'";
            var node = new ObjectNode
            {
                Name = name,
                Id = Text(e, "id", where),
                Active = Bool(e, "active", where) ?? true,
                Tag = Text(e, "tag", where) ?? "Untagged",
                Layer = Layer(e, where),
                ParentId = Text(e, "parent", where),
            };
            _all.Add(node);
            if (node.ParentId is not null && !isTopLevel)
                throw Error($"{where}: \"parent\" is only for top-level objects (this one is nested in \"children\")");
            if (node.Id is not null)
            {
                if (!_ids.Add(node.Id))
                    throw Error($"{where}: the id '{node.Id}' is used twice");
                _objects[node.Id] = node;
            }
            if (e.TryGetProperty("components", out JsonElement comps))
            {
                if (comps.ValueKind != JsonValueKind.Array)
                    throw Error($"{where}: \"components\" must be a list");
                foreach (JsonElement c in comps.EnumerateArray())
                    node.Components.Add(ReadComponentHead(c, where));
            }
            if (e.TryGetProperty("children", out JsonElement children))
            {
                if (children.ValueKind != JsonValueKind.Array)
                    throw Error($"{where}: \"children\" must be a list");
                foreach (JsonElement c in children.EnumerateArray())
                {
                    ObjectNode child = ReadObject(c, $"a child of '{name}'", isTopLevel: false);
                    child.Parent = node;
                    node.Children.Add(child);
                }
            }
            return node;
        }

        /// <summary>The physics layer, a whole number from 0 to 31; 0 when absent.</summary>
        private int Layer(JsonElement e, string where)
        {
            if (!e.TryGetProperty("layer", out JsonElement value))
                return 0;
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int layer) || layer is < 0 or >= 32)
                throw Error($"{where}: \"layer\" must be a whole number from 0 to 31");
            return layer;
        }

        private ComponentNode ReadComponentHead(JsonElement c, string where)
        {
            if (c.ValueKind != JsonValueKind.Object)
                throw Error($"{where}: a component must be an object");
            CheckKeys(c, s_componentKeys, where + ", a component");
            string typeName = Text(c, "type", where) ?? throw Error($"{where}: a component has no \"type\"");
            string? id = Text(c, "id", where);
            if (id is not null && !_ids.Add(id))
                throw Error($"{where}: the id '{id}' is used twice");
            c.TryGetProperty("fields", out JsonElement fields);
            if (fields.ValueKind is not (JsonValueKind.Object or JsonValueKind.Undefined))
                throw Error($"{where}: component '{typeName}': \"fields\" must be an object");
            return new ComponentNode { TypeName = typeName, Id = id, RawFields = fields };
        }

        private void CheckKeys(JsonElement e, string[] allowed, string where)
        {
            foreach (JsonProperty p in e.EnumerateObject())
            {
                if (!allowed.Contains(p.Name))
                    throw Error($"{where}: unknown key '{p.Name}' (expected one of {string.Join(", ", allowed)})");
            }
        }

        private string? Text(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
                return null;
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Error($"{where}: \"{key}\" must be a text");
        }

        private bool? Bool(JsonElement e, string key, string where)
        {
            if (!e.TryGetProperty(key, out JsonElement v))
                return null;
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Error($"{where}: \"{key}\" must be true or false");
        }

        private ObjectDocumentException Error(string message) => new($"{fileName}: {message}");
    }
}
