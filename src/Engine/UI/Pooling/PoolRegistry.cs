using System.Runtime.CompilerServices;
using Vorn.Engine.Loop;
using Vorn.Engine.Objects;

namespace Vorn.Engine.UI.Pooling;

/// <summary>
/// The named pools of one engine instance (<see cref="Current"/>): look up, create, destroy by name. A pool
/// lives on an object of its name kept across scene loads; a pool whose object was destroyed drops out of the
/// registry. Main thread.
/// </summary>
public sealed class PoolRegistry
{
    private static readonly ConditionalWeakTable<EngineRuntime, PoolRegistry> s_byRuntime = [];
    private readonly Dictionary<string, SpawnPool> _pools = new(StringComparer.Ordinal);
    private readonly List<string> _dead = [];

    /// <summary>The registry of the current engine instance.</summary>
    public static PoolRegistry Current => s_byRuntime.GetValue(EngineRuntime.Current, static _ => new PoolRegistry());

    /// <summary>The registered pool names.</summary>
    public IReadOnlyCollection<string> Names
    {
        get
        {
            Prune();
            return _pools.Keys;
        }
    }

    public bool ContainsKey(string name)
    {
        Prune();
        return _pools.ContainsKey(name);
    }

    public bool TryGetValue(string name, out SpawnPool pool)
    {
        Prune();
        return _pools.TryGetValue(name, out pool!);
    }

    /// <summary>A new pool of that name; throws when the name is taken.</summary>
    public SpawnPool Create(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (ContainsKey(name))
            throw new ArgumentException($"A pool named '{name}' exists already.", nameof(name));
        var go = new GameObject(name);
        EngineObject.DontDestroyOnLoad(go);
        SpawnPool pool = go.AddComponent<SpawnPool>();
        pool.PoolName = name;
        _pools[name] = pool;
        return pool;
    }

    /// <summary>Destroys the pool of that name and every copy in it; false when there is none.</summary>
    public bool Destroy(string name)
    {
        if (!_pools.Remove(name, out SpawnPool? pool))
            return false;
        if (pool != null)
            EngineObject.Destroy(pool.GameObject);
        return true;
    }

    private void Prune()
    {
        _dead.Clear();
        foreach ((string name, SpawnPool pool) in _pools)
        {
            if (pool == null)
                _dead.Add(name);
        }
        foreach (string name in _dead)
            _pools.Remove(name);
    }
}
