using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Navigation;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;

namespace Vorn.Engine.Tests.Navigation;

/// <summary>Tagged scene objects for nav mesh builds: a ground slab and boxes standing on it.</summary>
internal static class NavWorld
{
    public static readonly Bounds Box = new(new Vector3(0, 2, 0), new Vector3(40, 10, 40));

    public static GameObject Ground(float size = 40f)
    {
        var go = new GameObject("ground");
        go.Transform.Position = new Vector3(0, -0.5f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        go.AddComponent<NavMeshSourceTag>();
        return go;
    }

    /// <summary>A box standing on the ground with its footprint centred at (x, z).</summary>
    public static GameObject Block(float x, float z, Vector3 size)
    {
        var go = new GameObject("block");
        go.Transform.Position = new Vector3(x, size.Y / 2, z);
        go.AddComponent<BoxCollider>().Size = size;
        go.AddComponent<NavMeshSourceTag>();
        return go;
    }

    /// <summary>Builds the tagged objects inside <see cref="Box"/> now and registers the result.</summary>
    public static NavMeshData BuildAndRegister()
    {
        var sources = new List<NavMeshBuildSource>();
        NavMeshSourceTag.Collect(sources);
        NavMeshData data = NavMeshBuilder.BuildNavMeshData(NavMesh.GetSettingsByID(0), sources, Box)!;
        NavMesh.AddNavMeshData(data);
        return data;
    }
}
