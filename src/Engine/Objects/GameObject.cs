using Vorn.Engine.Loop;
using Vorn.Engine.Scenes;

namespace Vorn.Engine.Objects;

/// <summary>
/// A scene object: a name, an active flag, a transform and a list of components. A new object is a root of the
/// active scene. Main thread only.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private int _layer;
    private Scene? _scene;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        EngineRuntime.Current.Scenes.AddRoot(this);
        Component.Register(Transform);
    }

    /// <summary>Creates the object and adds the given components to it, in order.</summary>
    public GameObject(string name, params Type[] components)
        : this(name)
    {
        foreach (Type type in components)
            AddComponent(type);
    }

    public Transform Transform { get; private set; }

    /// <summary>A label for finding objects by role ("MainCamera"); "Untagged" by default.</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Marks an object that never moves, whose lighting a bake may keep (lightmaps); the engine itself does not read it.</summary>
    public bool IsStatic { get; set; }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The physics layer (0 to 31) ray casts filter this object's colliders by; 0, "Default", at first.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                    return false;
            }
            return true;
        }
    }

    /// <summary>The scene the object's root belongs to; null once destroyed.</summary>
    public Scene? Scene => Transform.Parent is null ? _scene : Transform.Root.GameObject._scene;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>
    /// Sets the active flag. Activating runs <see cref="Behaviour.Awake"/> (first time) and
    /// <see cref="Behaviour.OnEnable"/> on the behaviours that become active; deactivating runs
    /// <see cref="Behaviour.OnDisable"/> and stops their routines.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        if (before != ActiveInHierarchy)
            EngineRuntime.Current.OnActivationChanged(this);
    }

    /// <summary>Adds a component; a behaviour's creation step runs inside this call when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds a component of a type known at run time (the script bridge creates behaviours this way).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}."));
        return AddComponent(component);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        if (component is Transform newTransform)
        {
            // A rectangle transform replaces the plain one it stands for (UI objects are made this way).
            ReplaceTransform(newTransform);
            return newTransform;
        }
        component.Attach(this);
        _components.Add(component);
        Component.Register(component);
        return component;
    }

    private void ReplaceTransform(Transform replacement)
    {
        Transform old = Transform;
        replacement.Attach(this);
        old.HandOverTo(replacement);
        _components[_components.IndexOf(old)] = replacement;
        Transform = replacement;
        old.IsDestroyed = true;
        Component.Register(replacement);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
                return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>The first T on this object or below it, depth first; inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(Transform, found, includeInactive);
        return found.ToArray();
    }

    private static void Collect<T>(Transform t, List<T> found, bool includeInactive) where T : class
    {
        GameObject go = t.GameObject;
        if (!includeInactive && !go.ActiveInHierarchy)
            return;
        found.AddRange(go.GetComponents<T>());
        foreach (Transform child in t.Children)
            Collect(child, found, includeInactive);
    }

    /// <summary>The first T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? c = t.GameObject.GetComponent<T>();
            if (c is not null)
                return c;
        }
        return null;
    }

    /// <summary>
    /// The first active, live object with this name in the loaded scenes (the persistent scene included);
    /// a path "Root/Child" names an object by its chain of parents from a root.
    /// </summary>
    public static GameObject? Find(string name) => EngineRuntime.Current.Scenes.Find(name);

    internal void SetScene(Scene? scene) => _scene = scene;

    internal int SceneRootIndex() => _scene?.RootIndexOf(this) ?? 0;

    internal void OnParentChanged(GameObject? newParent, Scene? sceneBefore)
    {
        bool wasRoot = _scene is not null;
        if (newParent is null && !wasRoot)
            EngineRuntime.Current.Scenes.AddRoot(this, sceneBefore);
        else if (newParent is not null && wasRoot)
        {
            _scene!.RemoveRoot(this);
            _scene = null;
        }
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);
}
