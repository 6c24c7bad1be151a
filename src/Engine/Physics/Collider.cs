using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Physics;

/// <summary>
/// A shape that ray casts can hit, on its scene object's layer (<see cref="GameObject.Layer"/>). Colliders
/// take part in queries only: nothing moves them but their transforms. A collider follows its transform
/// wherever it goes; its world shape is worked out again on the next query after the transform or a parent
/// changed. A disabled collider, or one on an inactive object, is never hit. Main thread only.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    private bool _enabled = true;
    private bool _dirty = true;
    private PhysicsWorld? _world;

    /// <summary>The world's broad-phase leaf of this collider; <see cref="AabbTree.Null"/> while outside it.</summary>
    internal int Proxy = AabbTree.Null;

    /// <summary>Waiting in the world's list of colliders to bring up to date (at most once).</summary>
    internal bool Queued;

    /// <summary>Local to world at the last refresh, in System.Numerics' row-vector form.</summary>
    private protected Matrix4x4 LocalToWorld = Matrix4x4.Identity;

    /// <summary>World to local at the last refresh.</summary>
    private protected Matrix4x4 WorldToLocal = Matrix4x4.Identity;

    private Bounds _bounds;

    /// <summary>Whether ray casts can hit this collider.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>The world-space box around the collider's shape.</summary>
    public Bounds Bounds
    {
        get
        {
            RefreshIfDirty();
            return _bounds;
        }
    }

    /// <summary>
    /// Casts a ray against this collider alone, whatever its layer: the nearest point within
    /// <paramref name="maxDistance"/> where the ray enters it. A ray that starts inside a solid shape (box,
    /// sphere, capsule) does not hit it.
    /// </summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!IsQueryable)
            return false;
        RefreshIfDirty();
        if (!IntersectRay(ray.Origin, ray.Direction, maxDistance, out float distance, out Vector3 normal))
            return false;
        hitInfo = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>Live, enabled and on an object active in the hierarchy.</summary>
    internal bool IsQueryable => _enabled && !IsDestroyed && IsAttached && GameObject.ActiveInHierarchy;

    internal bool IsDirty => _dirty;

    /// <summary>
    /// Where the unit ray first enters the shape within [0, <paramref name="maxDistance"/>], with the
    /// surface's outward world normal there. Runs on the state of the last refresh.
    /// </summary>
    internal abstract bool IntersectRay(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Works out the world shape from <see cref="LocalToWorld"/> and returns its world box.</summary>
    private protected abstract Bounds ComputeWorldShape();

    /// <summary>A shape setting changed: the world shape is worked out again before the next query.</summary>
    private protected void ShapeChanged() => OnTransformChanged();

    /// <summary>Stores a shape setting and marks the world shape for working out again.</summary>
    private protected void SetShape<T>(ref T field, T value)
    {
        field = value;
        ShapeChanged();
    }

    void ITransformWatcher.OnTransformChanged() => OnTransformChanged();

    private void OnTransformChanged()
    {
        _dirty = true;
        _world?.MarkDirty(this);
    }

    /// <summary>The world this collider belongs to; null once it left it.</summary>
    internal PhysicsWorld? World => _world;

    /// <summary>Brings the cached world shape up to date; the world's broad phase calls it before a query.</summary>
    internal void RefreshIfDirty()
    {
        if (!_dirty)
            return;
        _dirty = false;
        if (!IsAttached)
            return;
        LocalToWorld = Transform.LocalToWorldMatrix;
        WorldToLocal = Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
        _bounds = ComputeWorldShape();
    }

    /// <summary>A local normal turned into a unit world normal (through the inverse transpose).</summary>
    private protected Vector3 NormalToWorld(Vector3 local)
    {
        Matrix4x4 m = WorldToLocal;
        var world = new Vector3(
            local.X * m.M11 + local.Y * m.M12 + local.Z * m.M13,
            local.X * m.M21 + local.Y * m.M22 + local.Z * m.M23,
            local.X * m.M31 + local.Y * m.M32 + local.Z * m.M33);
        float length = world.Length();
        return length > 0 ? world / length : local;
    }

    /// <summary>The world box of a local box, through its eight corners.</summary>
    private protected Bounds WorldBoxOf(Vector3 localMin, Vector3 localMax)
    {
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? localMin.X : localMax.X,
                (i & 2) == 0 ? localMin.Y : localMax.Y,
                (i & 4) == 0 ? localMin.Z : localMax.Z);
            Vector3 world = Vector3.Transform(corner, LocalToWorld);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        var bounds = new Bounds();
        bounds.SetMinMax(min, max);
        return bounds;
    }

    /// <summary>The largest absolute scale of the world matrix along the local axes given (bit 0: x, 1: y, 2: z).</summary>
    private protected float ScaleOfAxes(int axes)
    {
        Matrix4x4 m = LocalToWorld;
        float s = 0f;
        if ((axes & 1) != 0)
            s = MathF.Max(s, new Vector3(m.M11, m.M12, m.M13).Length());
        if ((axes & 2) != 0)
            s = MathF.Max(s, new Vector3(m.M21, m.M22, m.M23).Length());
        if ((axes & 4) != 0)
            s = MathF.Max(s, new Vector3(m.M31, m.M32, m.M33).Length());
        return s;
    }

    internal override void OnAttached()
    {
        Transform.AddWatcher(this);
        _world = PhysicsWorld.Current;
        _dirty = true;
        _world.Add(this);
    }

    internal override void OnRemovedFromEngine()
    {
        if (IsAttached)
            Transform.RemoveWatcher(this);
        _world?.Remove(this);
        _world = null;
    }
}
