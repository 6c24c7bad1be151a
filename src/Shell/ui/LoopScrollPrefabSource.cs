using Vorn.Engine.Objects;
using Vorn.Engine.UI.Lists;
using Vorn.Engine.UI.Pooling;

namespace Vorn.Shell.Ui;

/// <summary>
/// Gives a recycling list its cells from a named object pool: the first <see cref="GetObject"/> names the pool
/// after the template (the template's name followed by the first free number above the count of pool names
/// containing it) and takes that pool from the registry, or makes it. Main thread.
/// </summary>
[Serializable]
public class LoopScrollPrefabSource : ILoopScrollPrefabSource
{
    /// <summary>The cell template (set in the scene).</summary>
    public Transform? template;

    /// <summary>The pool; not stored with the scene.</summary>
    [NonSerialized]
    public SpawnPool? m_objectPool;

    /// <summary>The pool has been looked up.</summary>
    public bool inited;

    private string? _poolName;

    /// <summary>The pool's name once known.</summary>
    public string? PoolName => _poolName;

    /// <summary>A cell: a copy of <see cref="template"/> spawned from the pool.</summary>
    public GameObject GetObject()
    {
        Transform t = template ?? throw new InvalidOperationException("The list's cell template is not set.");
        if (!inited || m_objectPool == null)
        {
            PoolRegistry pools = PoolRegistry.Current;
            _poolName = PoolNameFor(t.GameObject.Name, pools);
            m_objectPool = pools.TryGetValue(_poolName, out SpawnPool pool) ? pool : pools.Create(_poolName);
            inited = true;
        }
        return m_objectPool.Spawn(t).GameObject;
    }

    /// <summary>Despawns a cell into the pool.</summary>
    public void ReturnObject(Transform trans)
    {
        ArgumentNullException.ThrowIfNull(trans);
        m_objectPool?.Despawn(trans);
    }

    /// <summary>Destroys the pool in the registry by its name, if it exists.</summary>
    public void DestroyPool()
    {
        if (m_objectPool != null && _poolName is not null)
            PoolRegistry.Current.Destroy(_poolName);
        m_objectPool = null;
        inited = false;
    }

    /// <summary>The first free name: the template's name followed by n, counting on from the number of pool
    /// names that contain the template's name.</summary>
    public static string PoolNameFor(string templateName, PoolRegistry pools)
    {
        ArgumentNullException.ThrowIfNull(pools);
        int n = 0;
        foreach (string name in pools.Names)
        {
            if (name.Contains(templateName, StringComparison.Ordinal))
                n++;
        }
        string candidate;
        do
        {
            n++;
            candidate = templateName + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        while (pools.ContainsKey(candidate));
        return candidate;
    }
}
