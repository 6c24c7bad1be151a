using System.Numerics;
using Raylib_cs;
using Vorn.Engine.Logging;
using EngineColor = Vorn.Engine.Math.Color;
using EngineMesh = Vorn.Engine.Rendering.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Vorn.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's meshes: uploaded when first drawn, uploaded again when the mesh changes, released
/// once the engine mesh is destroyed. A mesh without triangles, or too large for 16-bit indices, is drawn as
/// nothing (the second reported once).
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly Dictionary<EngineMesh, (GpuMesh? Gpu, int Version)> _meshes = [];
    private readonly List<EngineMesh> _dead = [];

    public int Count => _meshes.Count;

    public GpuMesh? Get(EngineMesh mesh)
    {
        if (mesh.IsDestroyed)
            return null;
        if (_meshes.TryGetValue(mesh, out var held) && held.Version == mesh.Version)
            return held.Gpu;
        if (held.Gpu is { } stale)
            Raylib.UnloadMesh(stale);
        GpuMesh? gpu = Upload(mesh, reportTooLarge: !_meshes.ContainsKey(mesh));
        _meshes[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    private static unsafe GpuMesh? Upload(EngineMesh mesh, bool reportTooLarge)
    {
        ReadOnlySpan<int> triangles = mesh.TriangleSpan;
        int n = mesh.VertexCount;
        if (triangles.Length == 0 || n == 0)
            return null;
        if (n > ushort.MaxValue + 1)
        {
            if (reportTooLarge)
                Log.Error($"Mesh '{mesh.Name}' has {n} vertices, more than 65536; it is not drawn.");
            return null;
        }
        var gpu = new GpuMesh(n, triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocTexCoords2();
        gpu.AllocColors();
        gpu.AllocIndices();
        mesh.VertexSpan.CopyTo(gpu.VerticesAs<Vector3>());
        ReadOnlySpan<Vector2> uv = mesh.UvSpan, uv2 = mesh.Uv2Span;
        Span<Vector2> uvOut = gpu.TexCoordsAs<Vector2>(), uv2Out = gpu.TexCoords2As<Vector2>();
        if (uv.Length == n)
            uv.CopyTo(uvOut);
        else
            uvOut.Clear();
        // Without its own lightmap coordinates a mesh reads the lightmap where it reads its texture.
        if (uv2.Length == n)
            uv2.CopyTo(uv2Out);
        else
            uvOut.CopyTo(uv2Out);
        Span<byte> colors = gpu.ColorsAs<byte>();
        ReadOnlySpan<EngineColor> c = mesh.ColorSpan;
        for (int i = 0; i < n; i++)
        {
            (byte r, byte g, byte b, byte a) = c.Length == n ? c[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
            colors[i * 4] = r;
            colors[i * 4 + 1] = g;
            colors[i * 4 + 2] = b;
            colors[i * 4 + 3] = a;
        }
        Span<ushort> indices = gpu.IndicesAs<ushort>();
        for (int i = 0; i < triangles.Length; i++)
            indices[i] = (ushort)triangles[i];
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>Releases the GPU copies of destroyed meshes; once a frame.</summary>
    public void ReleaseDestroyed()
    {
        foreach (EngineMesh m in _meshes.Keys)
        {
            if (m.IsDestroyed)
                _dead.Add(m);
        }
        foreach (EngineMesh m in _dead)
        {
            if (_meshes[m].Gpu is { } gpu)
                Raylib.UnloadMesh(gpu);
            _meshes.Remove(m);
        }
        _dead.Clear();
    }

    public void Dispose()
    {
        foreach ((GpuMesh? gpu, _) in _meshes.Values)
        {
            if (gpu is { } g)
                Raylib.UnloadMesh(g);
        }
        _meshes.Clear();
    }
}
