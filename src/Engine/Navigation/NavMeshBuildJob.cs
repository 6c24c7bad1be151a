using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Vorn.Engine.Logging;
using Vorn.Engine.Math;
using Vorn.Engine.Routines;

namespace Vorn.Engine.Navigation;

/// <summary>
/// One nav mesh build: the sources turned into world-space triangles and solid volumes on the main thread
/// (<see cref="NavMeshGeometryBuffer"/>), Recast run over them by the shim (<see cref="Run"/>, any thread, the
/// job's own arrays only), and the result handed to the data on the main thread (<see cref="HandOver"/>).
/// </summary>
internal sealed class NavMeshBuildJob
{
    private readonly NavMeshData _data;
    private readonly NavNative.Settings _settings;
    private readonly Bounds _bounds;
    private readonly NavMeshGeometryBuffer _geometry;
    private Task? _task;
    private int _status;
    private byte[]? _tile;
    private readonly int _build;

    public NavMeshBuildJob(NavMeshData data, NavMeshBuildSettings settings, List<NavMeshBuildSource> sources, Bounds bounds)
    {
        _data = data;
        _build = ++data.StartedBuilds;
        _settings = settings.ToNative();
        _bounds = bounds;
        _geometry = new NavMeshGeometryBuffer();
        _geometry.Add(sources);
    }

    /// <summary>The operation a caller of the asynchronous build waits on; null for a synchronous build.</summary>
    public AsyncOperation? Operation { get; private set; }

    public bool IsFinished => _task is { IsCompleted: true };

    /// <summary>Runs the build on the calling thread.</summary>
    public void Run()
    {
        GCHandle verts = GCHandle.Alloc(_geometry.Vertices, GCHandleType.Pinned);
        GCHandle tris = GCHandle.Alloc(_geometry.Triangles, GCHandleType.Pinned);
        GCHandle volumeVerts = GCHandle.Alloc(_geometry.VolumeCorners, GCHandleType.Pinned);
        GCHandle volumeCounts = GCHandle.Alloc(_geometry.VolumeCounts, GCHandleType.Pinned);
        GCHandle volumeHeights = GCHandle.Alloc(_geometry.VolumeHeights, GCHandleType.Pinned);
        try
        {
            Vector3 min = _bounds.Min, max = _bounds.Max;
            var geometry = new NavNative.Geometry
            {
                Verts = verts.AddrOfPinnedObject(),
                VertCount = _geometry.VertexCount,
                Tris = tris.AddrOfPinnedObject(),
                TriCount = _geometry.TriangleCount,
                VolumeVerts = volumeVerts.AddrOfPinnedObject(),
                VolumeCounts = volumeCounts.AddrOfPinnedObject(),
                VolumeHeights = volumeHeights.AddrOfPinnedObject(),
                VolumeCount = _geometry.VolumeCount,
                MinX = min.X,
                MinY = min.Y,
                MinZ = min.Z,
                MaxX = max.X,
                MaxY = max.Y,
                MaxZ = max.Z,
            };
            _status = NavNative.Build(in _settings, in geometry, out nint data, out int size);
            if (_status == NavNative.Ok)
            {
                _tile = new byte[size];
                Marshal.Copy(data, _tile, 0, size);
                NavNative.FreeData(data);
            }
        }
        finally
        {
            verts.Free();
            tris.Free();
            volumeVerts.Free();
            volumeCounts.Free();
            volumeHeights.Free();
        }
    }

    /// <summary>Starts the build on a worker and has the navigation system poll it; main thread.</summary>
    public AsyncOperation Start()
    {
        Operation = new AsyncOperation();
        _task = Task.Run(Run);
        NavigationSystem.Current.Track(this);
        return Operation;
    }

    /// <summary>
    /// Gives the data the result, logs an empty result or a failure, and completes the operation; main thread.
    /// Returns whether the data was built (an empty result counts: the data is then empty).
    /// </summary>
    public bool HandOver()
    {
        if (_task is { IsFaulted: true })
        {
            Log.Exception(_task.Exception!.GetBaseException(), "Nav mesh build failed");
            _status = NavNative.Failed;
        }
        bool built = true;
        if (_build < _data.AppliedBuild)
        {
            // A later build of the same data finished first: its result stands, this older one is dropped.
        }
        else if (_status == NavNative.Ok)
            _data.SetTile(_tile, _bounds, _build);
        else if (_status == NavNative.Empty)
        {
            _data.SetTile(null, _bounds, _build);
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"Nav mesh build: nothing walkable inside the box at {Show(_bounds.Center)} of size {Show(_bounds.Size)} ({_geometry.SourceCount} sources); the nav mesh is empty"));
        }
        else
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture,
                $"Nav mesh build failed (shim status {_status}) for the box at {Show(_bounds.Center)} of size {Show(_bounds.Size)}; the nav mesh keeps its previous polygons"));
            built = false;
        }
        Operation?.SetDone();
        return built;
    }

    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
