using System.Numerics;

namespace Vorn.Engine.Navigation;

/// <summary>
/// The navigation system of the current engine instance: the nav mesh data agents walk on, path queries over
/// it, its triangulation for display, and the build settings of each agent type. Main thread only.
/// </summary>
public static class NavMesh
{
    /// <summary>How far (half-extents) from a point the queries look for the nav mesh.</summary>
    public static readonly Vector3 QueryExtents = new(2f, 4f, 2f);

    private static readonly float[] s_start = new float[3];
    private static readonly float[] s_end = new float[3];
    private static readonly float[] s_extents = new float[3];
    private static readonly float[] s_corners = new float[3 * 256];

    /// <summary>Registers <paramref name="data"/>: agents walk on it from the next query on.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return NavigationSystem.Current.Add(data);
    }

    /// <summary>Takes the registration out; nothing when it is no longer registered.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance instance) => instance.Remove();

    /// <summary>The walkable polygons of every registered data, as triangles.</summary>
    public static NavMeshTriangulation CalculateTriangulation() => NavigationSystem.Current.Triangulate();

    /// <summary>
    /// The build settings of agent type <paramref name="agentTypeId"/>: type 0 is the default agent; another
    /// type is unknown and its settings say so with an <see cref="NavMeshBuildSettings.AgentTypeId"/> of -1.
    /// </summary>
    public static NavMeshBuildSettings GetSettingsByID(int agentTypeId) =>
        agentTypeId == 0 ? new NavMeshBuildSettings() : new NavMeshBuildSettings { AgentTypeId = -1 };

    /// <summary>How many agent types there are.</summary>
    public static int GetSettingsCount() => 1;

    /// <summary>The walkable point nearest <paramref name="position"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 position, out Vector3 hit, float maxDistance)
    {
        var extents = new Vector3(maxDistance);
        bool found = NavigationSystem.Current.FindMesh(position, extents, out hit) is not null;
        return found && Vector3.Distance(hit, position) <= maxDistance;
    }

    /// <summary>
    /// The corners of the shortest path from <paramref name="start"/> to <paramref name="end"/> (both first moved
    /// onto the nav mesh) into <paramref name="corners"/>; a goal that cannot be reached gives the path to the
    /// reachable point nearest it. False, with no corners, when either end is off the nav mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 start, Vector3 end, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        NavMeshHandle? mesh = NavigationSystem.Current.FindMesh(start, QueryExtents, out _);
        if (mesh is null)
            return false;
        NavigationSystem.Write(s_start, start);
        NavigationSystem.Write(s_end, end);
        NavigationSystem.Write(s_extents, QueryExtents);
        int status = NavNative.FindPath(mesh.DangerousGetHandle(), s_start, s_end, s_extents, s_corners, s_corners.Length / 3, out int count);
        if (status is not (NavNative.Ok or NavNative.Partial))
            return false;
        for (int i = 0; i < count; i++)
            corners.Add(new Vector3(s_corners[3 * i], s_corners[3 * i + 1], s_corners[3 * i + 2]));
        return count > 0;
    }
}
