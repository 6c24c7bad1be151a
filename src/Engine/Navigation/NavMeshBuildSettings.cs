namespace Vorn.Engine.Navigation;

/// <summary>
/// How a nav mesh is built for one kind of agent: its size, the steps and slopes it takes, and the voxel grid the
/// build samples the sources on. <see cref="NavMesh.GetSettingsByID"/> gives the settings of an agent type.
/// </summary>
public struct NavMeshBuildSettings
{
    /// <summary>Settings of the default agent type (0): radius 0.5, height 2, slopes to 45°, steps to 0.75.</summary>
    public NavMeshBuildSettings()
    {
    }

    /// <summary>The agent type these settings are for; -1 marks settings of an unknown type.</summary>
    public int AgentTypeId { get; set; }

    /// <summary>How close the agent's centre comes to walls (world units).</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>The headroom the agent needs (world units).</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>The steepest slope it walks, in degrees.</summary>
    public float AgentSlope { get; set; } = 45f;

    /// <summary>The highest step it walks up (world units).</summary>
    public float AgentClimb { get; set; } = 0.75f;

    /// <summary>Islands smaller than this (square world units) are dropped.</summary>
    public float MinRegionArea { get; set; } = 2f;

    /// <summary>Voxel width; 0 takes a third of the agent's radius.</summary>
    public float VoxelSize { get; set; }

    /// <summary>The voxel width the build uses.</summary>
    public readonly float EffectiveVoxelSize => VoxelSize > 0f ? VoxelSize : System.Math.Max(AgentRadius / 3f, 0.01f);

    internal readonly NavNative.Settings ToNative()
    {
        float cs = EffectiveVoxelSize;
        return new NavNative.Settings
        {
            CellSize = cs,
            CellHeight = cs * 0.5f,
            AgentHeight = AgentHeight,
            AgentRadius = AgentRadius,
            AgentClimb = AgentClimb,
            AgentSlope = AgentSlope,
            MinRegionArea = MinRegionArea,
            MergeRegionArea = 400f * cs * cs,
            MaxEdgeLength = 12f,
            MaxEdgeError = 1.3f,
            DetailSampleDistance = 6f,
            DetailSampleError = 1f,
            MaxVertsPerPoly = 6,
        };
    }
}
