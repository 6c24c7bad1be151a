using System.Runtime.InteropServices;

namespace Vorn.Engine.Navigation;

/// <summary>
/// The navigation shim (native/navshim, "libvornnav.so") as declared in its header. Arrays go over pinned by
/// the marshaller (they are blittable); the geometry record holds addresses the caller has pinned. The build
/// may run on any thread; everything else on the thread that owns the nav mesh (the main thread).
/// </summary>
internal static class NavNative
{
    private const string Library = "vornnav";

    public const int Ok = 0;
    public const int Empty = 1;
    public const int Partial = 2;
    public const int NotFound = 3;
    public const int BadInput = -1;
    public const int Failed = -2;
    public const int NoMemory = -3;

    [StructLayout(LayoutKind.Sequential)]
    public struct Settings
    {
        public float CellSize;
        public float CellHeight;
        public float AgentHeight;
        public float AgentRadius;
        public float AgentClimb;
        public float AgentSlope;
        public float MinRegionArea;
        public float MergeRegionArea;
        public float MaxEdgeLength;
        public float MaxEdgeError;
        public float DetailSampleDistance;
        public float DetailSampleError;
        public int MaxVertsPerPoly;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct Geometry
    {
        public nint Verts;
        public int VertCount;
        public nint Tris;
        public int TriCount;
        public nint VolumeVerts;
        public nint VolumeCounts;
        public nint VolumeHeights;
        public int VolumeCount;
        public float MinX, MinY, MinZ;
        public float MaxX, MaxY, MaxZ;
    }

    [DllImport(Library, EntryPoint = "vornnav_build")]
    public static extern int Build(in Settings settings, in Geometry geometry, out nint data, out int size);

    [DllImport(Library, EntryPoint = "vornnav_free_data")]
    public static extern void FreeData(nint data);

    [DllImport(Library, EntryPoint = "vornnav_mesh_create")]
    public static extern nint MeshCreate(byte[] data, int size, out int status);

    [DllImport(Library, EntryPoint = "vornnav_mesh_destroy")]
    public static extern void MeshDestroy(nint mesh);

    [DllImport(Library, EntryPoint = "vornnav_mesh_triangulation")]
    public static extern int MeshTriangulation(nint mesh, float[]? verts, int vertCapacity, int[]? tris, int triCapacity, out int vertCount, out int triCount);

    [DllImport(Library, EntryPoint = "vornnav_nearest_point")]
    public static extern int NearestPoint(nint mesh, float[] pos, float[] extents, float[] nearest);

    [DllImport(Library, EntryPoint = "vornnav_find_path")]
    public static extern int FindPath(nint mesh, float[] start, float[] end, float[] extents, float[] corners, int capacity, out int count);

    [DllImport(Library, EntryPoint = "vornnav_agent_create")]
    public static extern nint AgentCreate();

    [DllImport(Library, EntryPoint = "vornnav_agent_destroy")]
    public static extern void AgentDestroy(nint agent);

    [DllImport(Library, EntryPoint = "vornnav_agent_plan")]
    public static extern int AgentPlan(nint agent, nint mesh, float[] pos, float[] target, float[] extents, float[] plannedTarget);

    [DllImport(Library, EntryPoint = "vornnav_agent_corners")]
    public static extern int AgentCorners(nint agent, nint mesh, float[] corners, int capacity);

    [DllImport(Library, EntryPoint = "vornnav_agent_move")]
    public static extern int AgentMove(nint agent, nint mesh, float[] desired, float[] pos);

    [DllImport(Library, EntryPoint = "vornnav_reference_run")]
    public static extern int ReferenceRun(in Settings settings, float[] boxes, int boxCount, float[] bmin, float[] bmax, float[] start, float[] end, int iterations, out int cornerCount, out float pathLength);
}
