using System.Numerics;
using Vorn.Engine.Input;
using Vorn.Engine.Math;
using Vorn.Engine.Navigation;
using Vorn.Engine.Objects;
using Vorn.Engine.Routines;

namespace Vorn.Shell.Scenes;

/// <summary>
/// Builds a nav mesh at run time in a box around a tracked object: every frame the A key is held it starts a
/// build on a worker, into fresh nav mesh data that replaces the previous registration; every frame the D key is
/// held its own geometry takes the current nav mesh's triangles to show them. The box follows the tracked object
/// in steps of a tenth of its size. Main thread only; the build itself runs on a worker and the navigation
/// system hands its result over at a frame start.
/// </summary>
public class My_LocalNavMeshBuilder : Behaviour
{
    /// <summary>The object the nav mesh is built around; the builder's own transform when unset.</summary>
    public Transform? m_Tracked;

    /// <summary>The size of the build box.</summary>
    public Vector3 m_Size = new(80f, 20f, 80f);

    /// <summary>The data being built; none before the first bake.</summary>
    public NavMeshData? m_NavMesh;

    /// <summary>The data's registration with the navigation system.</summary>
    public NavMeshDataInstance m_Instance;

    /// <summary>The running (or last) build.</summary>
    public AsyncOperation? m_Operation;

    /// <summary>The sources collected for the last build.</summary>
    public List<NavMeshBuildSource> m_Sources = [];

    /// <summary>The builder's own geometry holder, taken before the first frame.</summary>
    public NavMeshGeometryFilter? mf;

    /// <summary>Its geometry, which shows the nav mesh.</summary>
    public NavMeshGeometry? m;

    /// <summary>Takes the builder's geometry holder and its geometry.</summary>
    protected override void Start()
    {
        mf = GetComponent<NavMeshGeometryFilter>();
        m = mf?.Geometry;
    }

    /// <summary>A held: bake; D held: show.</summary>
    protected override void Update()
    {
        if (Input.GetKey(KeyCode.A))
            Bake();
        if (Input.GetKey(KeyCode.D))
            Show();
    }

    /// <summary>The registration goes with the builder: agents stop walking on a mesh nobody keeps.</summary>
    protected override void OnDestroy() => m_Instance.Remove();

    private void Bake()
    {
        if (m_NavMesh != null)
            NavMesh.RemoveNavMeshData(m_Instance);
        m_NavMesh = new NavMeshData();
        m_Instance = NavMesh.AddNavMeshData(m_NavMesh);
        if (m_Tracked == null)
            m_Tracked = Transform;
        UpdateNavMesh(asyncUpdate: true);
    }

    private void UpdateNavMesh(bool asyncUpdate)
    {
        NavMeshSourceTag.Collect(m_Sources);
        NavMeshBuildSettings settings = NavMesh.GetSettingsByID(0);
        Bounds bounds = QuantizedBounds();
        if (asyncUpdate)
            m_Operation = NavMeshBuilder.UpdateNavMeshDataAsync(m_NavMesh!, settings, m_Sources, bounds);
        else
            NavMeshBuilder.UpdateNavMeshData(m_NavMesh!, settings, m_Sources, bounds);
    }

    /// <summary>The build box: centred on the tracked object snapped down to a tenth of the size on each axis.</summary>
    internal Bounds QuantizedBounds()
    {
        Vector3 center = m_Tracked != null ? m_Tracked.Position : Transform.Position;
        return new Bounds(Quantize(center, 0.1f * m_Size), m_Size);
    }

    private static Vector3 Quantize(Vector3 v, Vector3 quant) =>
        new(quant.X * MathF.Floor(v.X / quant.X), quant.Y * MathF.Floor(v.Y / quant.Y), quant.Z * MathF.Floor(v.Z / quant.Z));

    private void Show()
    {
        NavMeshTriangulation triangulation = NavMesh.CalculateTriangulation();
        if (m == null && mf != null)
            mf.Geometry = m = new NavMeshGeometry();
        m?.SetMesh(triangulation.Vertices, triangulation.Indices);
    }
}
