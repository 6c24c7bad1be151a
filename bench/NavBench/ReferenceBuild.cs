using System.Runtime.InteropServices;

namespace Vorn.Bench.Nav;

/// <summary>
/// The shim's reference run: the same boxes built and the same path queried by C++ that calls Recast and
/// Detour's own API directly, with no C# on the way. The settings record is the shim header's.
/// </summary>
internal static class ReferenceBuild
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Settings
    {
        public float CellSize, CellHeight, AgentHeight, AgentRadius, AgentClimb, AgentSlope;
        public float MinRegionArea, MergeRegionArea, MaxEdgeLength, MaxEdgeError, DetailSampleDistance, DetailSampleError;
        public int MaxVertsPerPoly;
    }

    [DllImport("vornnav", EntryPoint = "vornnav_reference_run")]
    public static extern int Run(in Settings settings, float[] boxes, int boxCount, float[] bmin, float[] bmax, float[] start, float[] end,
        int iterations, out int cornerCount, out float pathLength);

    /// <summary>What the engine's default agent type builds with (its settings as the shim gets them).</summary>
    public static Settings DefaultAgent()
    {
        const float cs = 0.5f / 3f;
        return new Settings
        {
            CellSize = cs,
            CellHeight = cs * 0.5f,
            AgentHeight = 2f,
            AgentRadius = 0.5f,
            AgentClimb = 0.75f,
            AgentSlope = 45f,
            MinRegionArea = 2f,
            MergeRegionArea = 400f * cs * cs,
            MaxEdgeLength = 12f,
            MaxEdgeError = 1.3f,
            DetailSampleDistance = 6f,
            DetailSampleError = 1f,
            MaxVertsPerPoly = 6,
        };
    }
}
