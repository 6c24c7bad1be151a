using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Engine.Loop;

namespace Vorn.Engine.Physics;

/// <summary>
/// The colliders and named layers of one engine instance, with the broad phase over them. A fresh engine
/// (<see cref="GameLoop.Reset"/>) gets a fresh world: the world hangs off the engine instance, not the process.
/// Moved colliders wait in a list and are brought up to date at the start of the next query, so moving many
/// objects in a frame costs one refresh each, however often they move. Main thread only.
/// </summary>
internal sealed class PhysicsWorld
{
    private static readonly ConditionalWeakTable<EngineRuntime, PhysicsWorld> s_worlds = new();

    private readonly AabbTree _tree = new();
    private readonly List<Collider> _dirty = [];
    private readonly string[] _layerNames = new string[32];
    private readonly List<RaycastHit> _hits = [];

    private PhysicsWorld()
    {
        _layerNames[0] = "Default";
        _layerNames[1] = "TransparentFX";
        _layerNames[2] = "Ignore Raycast";
        _layerNames[4] = "Water";
        _layerNames[5] = "UI";
    }

    /// <summary>The world of the current engine instance.</summary>
    public static PhysicsWorld Current => s_worlds.GetValue(EngineRuntime.Current, static _ => new PhysicsWorld());

    public AabbTree Tree => _tree;

    public string?[] LayerNames => _layerNames;

    public void Add(Collider collider) => MarkDirty(collider);

    /// <summary>Takes the collider out of the broad phase; a place it still has in the waiting list is skipped.</summary>
    public void Remove(Collider collider)
    {
        if (collider.Proxy != AabbTree.Null)
        {
            _tree.Remove(collider.Proxy);
            collider.Proxy = AabbTree.Null;
        }
    }

    public void MarkDirty(Collider collider)
    {
        if (collider.Queued)
            return;
        collider.Queued = true;
        _dirty.Add(collider);
    }

    /// <summary>Brings every moved collider's world shape and broad-phase leaf up to date.</summary>
    public void Sync()
    {
        for (int i = 0; i < _dirty.Count; i++)
        {
            Collider c = _dirty[i];
            c.Queued = false;
            if (c.World != this)
                continue; // destroyed since it moved
            c.RefreshIfDirty();
            Math.Bounds b = c.Bounds;
            if (c.Proxy == AabbTree.Null)
                c.Proxy = _tree.Insert(c, b.Min, b.Max);
            else
                _tree.Move(c.Proxy, b.Min, b.Max);
        }
        _dirty.Clear();
    }

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Math.Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        Sync();
        var nearest = new NearestVisitor(ray, layerMask);
        _tree.Raycast(ray.Origin, ray.Direction, Limit(maxDistance), ref nearest);
        hit = nearest.Hit;
        return nearest.Hit.Collider is not null;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first, into a reused list.</summary>
    public List<RaycastHit> RaycastAll(Math.Ray ray, float maxDistance, int layerMask)
    {
        Sync();
        _hits.Clear();
        var all = new AllVisitor(ray, layerMask, _hits);
        _tree.Raycast(ray.Origin, ray.Direction, Limit(maxDistance), ref all);
        _hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return _hits;
    }

    private static float Limit(float maxDistance) =>
        float.IsNaN(maxDistance) || maxDistance < 0 ? -1f : maxDistance;

    private struct NearestVisitor(Math.Ray ray, int layerMask) : IRayVisitor
    {
        public RaycastHit Hit;

        public float Visit(Collider collider, float limit)
        {
            if ((layerMask & (1 << collider.GameObject.Layer)) == 0 || !collider.IsQueryable)
                return limit;
            if (!collider.IntersectRay(ray.Origin, ray.Direction, limit, out float distance, out Vector3 normal))
                return limit;
            // Of two hits at the same distance the first reached is kept, so equal rays give equal answers.
            if (Hit.Collider is not null && distance >= Hit.Distance)
                return limit;
            Hit = new RaycastHit(collider, ray.GetPoint(distance), normal, distance);
            return distance;
        }
    }

    private readonly struct AllVisitor(Math.Ray ray, int layerMask, List<RaycastHit> hits) : IRayVisitor
    {
        public float Visit(Collider collider, float limit)
        {
            if ((layerMask & (1 << collider.GameObject.Layer)) != 0 && collider.IsQueryable
                && collider.IntersectRay(ray.Origin, ray.Direction, limit, out float distance, out Vector3 normal))
                hits.Add(new RaycastHit(collider, ray.GetPoint(distance), normal, distance));
            return limit;
        }
    }
}
