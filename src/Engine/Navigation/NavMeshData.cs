using Vorn.Engine.Math;

namespace Vorn.Engine.Navigation;

/// <summary>
/// The result of a nav mesh build, in world space: empty until a build gives it polygons. Registered with the
/// navigation system (<see cref="NavMesh.AddNavMeshData"/>) it is what agents walk on; a later build of the same
/// data replaces what they walk on at once. Main thread, except that a build running on a worker hands its
/// result over on the main thread.
/// </summary>
public sealed class NavMeshData
{
    /// <summary>Empty data for the default agent type.</summary>
    public NavMeshData()
    {
    }

    /// <summary>Empty data for agents of type <paramref name="agentTypeId"/>.</summary>
    public NavMeshData(int agentTypeId) => AgentTypeId = agentTypeId;

    /// <summary>The agent type the data is built for.</summary>
    public int AgentTypeId { get; }

    /// <summary>The box of the last build (world space); empty before one.</summary>
    public Bounds SourceBounds { get; private set; }

    /// <summary>Whether the data holds no walkable polygon (never built, or built from nothing).</summary>
    public bool IsEmpty => Tile is null;

    /// <summary>How many builds have finished into this data.</summary>
    public int BuildCount { get; private set; }

    /// <summary>Builds started on this data, counted; a build's number orders its result among the others'.</summary>
    internal int StartedBuilds { get; set; }

    /// <summary>The number of the build whose result the data holds.</summary>
    internal int AppliedBuild { get; private set; }

    /// <summary>The shim's tile data; null when empty.</summary>
    internal byte[]? Tile { get; private set; }

    /// <summary>Takes a finished build's result and tells the navigation system, which rebuilds what agents walk on.</summary>
    internal void SetTile(byte[]? tile, Bounds bounds, int build)
    {
        AppliedBuild = build;
        Tile = tile;
        SourceBounds = bounds;
        BuildCount++;
        NavigationSystem.Current.DataChanged(this);
    }
}
