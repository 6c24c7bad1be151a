using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Pooling;

/// <summary>
/// Copies a live hierarchy (a template kept in the scene, usually inactive) the way an object template is
/// instantiated: every object with its name, tag, layer and active flag, every component with its values, the
/// whole copy built inactive so that the components' creation steps see their values. A component's values are
/// its own instance fields (those of its class and its bases up to the engine's behaviour kind) that hold
/// plain values, strings, engine objects or serialisable plain objects (shared, not copied); a reference to an object or component inside the template is
/// pointed at its copy, one outside (a sprite, a camera) is kept. Other references (callback lists, caches)
/// are not copied: the copy makes its own. Main thread.
/// </summary>
public static class TemplateCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>A copy of <paramref name="template"/> under <paramref name="parent"/> (world position kept as
    /// the template's local one), active as the template is.</summary>
    public static GameObject Clone(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var made = new List<(GameObject From, GameObject To)>();
        var root = new GameObject(template.Name);
        root.SetActive(false);
        if (parent is not null)
            root.Transform.SetParent(parent, worldPositionStays: false);
        CopyObjects(template, root, map, made);
        foreach ((GameObject from, GameObject to) in made)
        {
            IReadOnlyList<Component> components = from.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is Transform)
                {
                    map[c] = to.Transform;
                    continue;
                }
                map[c] = to.AddComponent(c.GetType());
            }
        }
        foreach ((GameObject from, GameObject to) in made)
        {
            CopyTransform(from.Transform, to.Transform);
            IReadOnlyList<Component> components = from.Components;
            for (int i = 0; i < components.Count; i++)
            {
                Component c = components[i];
                if (c is Transform)
                    continue;
                var copy = (Component)map[c];
                CopyFields(c, copy, map);
                if (c is Behaviour b)
                    ((Behaviour)copy).Enabled = b.Enabled;
            }
        }
        root.SetActive(template.ActiveSelf);
        return root;
    }

    private static void CopyObjects(GameObject from, GameObject to, Dictionary<EngineObject, EngineObject> map, List<(GameObject, GameObject)> made)
    {
        map[from] = to;
        made.Add((from, to));
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        if (from.Transform is RectTransform && to.Transform is not RectTransform)
            to.AddComponent<RectTransform>();
        IReadOnlyList<Transform> children = from.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject childFrom = children[i].GameObject;
            var child = new GameObject(childFrom.Name);
            child.Transform.SetParent(to.Transform, worldPositionStays: false);
            child.SetActive(childFrom.ActiveSelf);
            CopyObjects(childFrom, child, map, made);
        }
    }

    private static void CopyTransform(Transform from, Transform to)
    {
        if (from is RectTransform rf && to is RectTransform rt)
        {
            rt.AnchorMin = rf.AnchorMin;
            rt.AnchorMax = rf.AnchorMax;
            rt.Pivot = rf.Pivot;
            rt.SizeDelta = rf.SizeDelta;
        }
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo f in s_fields.GetOrAdd(from.GetType(), FieldsOf))
        {
            object? value = f.GetValue(from);
            if (value is EngineObject o && map.TryGetValue(o, out EngineObject? copy))
                value = copy;
            f.SetValue(to, value);
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral)
                    continue;
                Type ft = f.FieldType;
                // Serialisable plain objects (a script asset's wrapper) are shared between the copies, as the
                // template's stored values are; collections are not, each copy keeps its own.
                if (ft.IsValueType || ft == typeof(string) || typeof(EngineObject).IsAssignableFrom(ft)
                    || (ft.IsDefined(typeof(SerializableAttribute), inherit: false) && !ft.IsInterface && !typeof(System.Collections.IEnumerable).IsAssignableFrom(ft) && !typeof(Delegate).IsAssignableFrom(ft)))
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    }
}
