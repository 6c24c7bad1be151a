using Vorn.Engine.Math;

namespace Vorn.Engine.Physics;

/// <summary>
/// Ray casts against the colliders of the current engine instance. Only colliders on the layers of the mask
/// are tested; a ray that starts inside a box, ball or capsule does not hit it. Main thread only; a cast
/// first brings every collider that moved since the last one up to date.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (layer 2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Only "Ignore Raycast".</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>;
    /// false, with the empty hit record, when there is none.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hitInfo) =>
        PhysicsWorld.Current.Raycast(ray, maxDistance, layerMask, out hitInfo);

    /// <summary>The nearest hit at any distance on the default layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo) =>
        PhysicsWorld.Current.Raycast(ray, float.PositiveInfinity, DefaultRaycastLayers, out hitInfo);

    /// <summary>Every hit within <paramref name="maxDistance"/> on the mask's layers, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        [.. PhysicsWorld.Current.RaycastAll(ray, maxDistance, layerMask)];

    /// <summary>
    /// Every hit within <paramref name="maxDistance"/>, nearest first, written into <paramref name="results"/>
    /// without allocating; returns how many were written (the nearest ones when the array is too short).
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        List<RaycastHit> hits = PhysicsWorld.Current.RaycastAll(ray, maxDistance, layerMask);
        int count = System.Math.Min(hits.Count, results.Length);
        for (int i = 0; i < count; i++)
            results[i] = hits[i];
        return count;
    }
}
