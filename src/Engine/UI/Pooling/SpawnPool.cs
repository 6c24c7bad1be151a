using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Pooling;

/// <summary>
/// A named pool of copies of templates: <see cref="Spawn"/> hands out a despawned copy of the template when
/// there is one (activated again) and makes a new copy otherwise; <see cref="Despawn"/> takes a copy back
/// (deactivated, kept under the pool's object). Made by <see cref="PoolRegistry.Create"/>. Main thread.
/// </summary>
public class SpawnPool : Behaviour
{
    private readonly Dictionary<Transform, Stack<Transform>> _free = [];
    private readonly Dictionary<Transform, Transform> _templateOf = [];
    private readonly HashSet<Transform> _spawned = [];

    /// <summary>The pool's name in the registry.</summary>
    public string PoolName { get; internal set; } = string.Empty;

    /// <summary>Copies handed out and not yet despawned.</summary>
    public int SpawnedCount => _spawned.Count;

    /// <summary>Copies waiting in the pool.</summary>
    public int DespawnedCount
    {
        get
        {
            int n = 0;
            foreach (Stack<Transform> s in _free.Values)
                n += s.Count;
            return n;
        }
    }

    /// <summary>Whether <paramref name="instance"/> was spawned by this pool and is out.</summary>
    public bool IsSpawned(Transform instance) => _spawned.Contains(instance);

    /// <summary>A copy of <paramref name="template"/>, active, under <paramref name="parent"/> (the pool's object when null).</summary>
    public Transform Spawn(Transform template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        Transform instance;
        if (_free.TryGetValue(template, out Stack<Transform>? free) && PopLive(free) is { } reused)
        {
            instance = reused;
            instance.SetParent(parent ?? Transform, worldPositionStays: false);
        }
        else
        {
            instance = TemplateCloner.Clone(template.GameObject, parent ?? Transform).Transform;
            _templateOf[instance] = template;
        }
        _spawned.Add(instance);
        instance.GameObject.SetActive(true);
        return instance;
    }

    /// <summary>Takes a spawned copy back; false for one this pool did not hand out.</summary>
    public bool Despawn(Transform instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!_spawned.Remove(instance) || !_templateOf.TryGetValue(instance, out Transform? template))
            return false;
        instance.GameObject.SetActive(false);
        instance.SetParent(Transform, worldPositionStays: false);
        if (!_free.TryGetValue(template, out Stack<Transform>? free))
            _free[template] = free = new Stack<Transform>();
        free.Push(instance);
        return true;
    }

    private static Transform? PopLive(Stack<Transform> free)
    {
        while (free.Count > 0)
        {
            Transform t = free.Pop();
            if (t != null)
                return t;
        }
        return null;
    }
}
