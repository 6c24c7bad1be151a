using Vorn.Engine.Math;
using Vorn.Engine.Routines;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Builds nav mesh data from build sources inside a box (world space), synchronously or on a worker. The
/// sources are read when the call is made; a box with nothing walkable in it gives empty data and a warning in
/// the log, not a failure. Main thread.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>New data built from <paramref name="sources"/> within <paramref name="bounds"/>; null when the build failed (logged).</summary>
    public static NavMeshData? BuildNavMeshData(NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds bounds)
    {
        var data = new NavMeshData(settings.AgentTypeId);
        return UpdateNavMeshData(data, settings, sources, bounds) ? data : null;
    }

    /// <summary>
    /// Rebuilds <paramref name="data"/> now; agents on it re-plan. False when the build failed (logged; the data
    /// keeps what it had).
    /// </summary>
    public static bool UpdateNavMeshData(NavMeshData data, NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds bounds)
    {
        Check(data, sources);
        var job = new NavMeshBuildJob(data, settings, sources, bounds);
        job.Run();
        return job.HandOver();
    }

    /// <summary>
    /// Rebuilds <paramref name="data"/> on a worker from the sources as they are now. The main thread polls the
    /// worker at each frame start; the data takes the result, and the operation completes, at the first frame
    /// start after the worker finished.
    /// </summary>
    public static AsyncOperation UpdateNavMeshDataAsync(NavMeshData data, NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds bounds)
    {
        Check(data, sources);
        return new NavMeshBuildJob(data, settings, sources, bounds).Start();
    }

    private static void Check(NavMeshData data, List<NavMeshBuildSource> sources)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(sources);
    }
}
