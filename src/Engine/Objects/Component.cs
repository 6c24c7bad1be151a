using Vorn.Engine.Loop;

namespace Vorn.Engine.Objects;

/// <summary>
/// A part of a scene object. Components are made only through <see cref="GameObject.AddComponent{T}"/>;
/// a component created with <c>new</c> belongs to no object until then.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    /// <summary>The scene object this component belongs to.</summary>
    public GameObject GameObject =>
        _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of the owning scene object.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>A component shares its object's name.</summary>
    public override string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set
        {
            if (_gameObject is not null)
                _gameObject.Name = value;
            else
                base.Name = value;
        }
    }

    internal bool IsAttached => _gameObject is not null;

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>Index of the component in creation order across the engine; find-by-type results follow it.</summary>
    internal long CreationOrder { get; set; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Called once when the component is destroyed, after the behaviour hooks.</summary>
    internal virtual void OnRemovedFromEngine()
    {
    }

    /// <summary>Called once right after attaching, before any behaviour hook (renderers register here).</summary>
    internal virtual void OnAttached()
    {
    }

    internal static void Register(Component component) => EngineRuntime.Current.Register(component);
}
