using System.Numerics;
using System.Runtime.CompilerServices;
using Vorn.Engine.Logging;
using Vorn.Engine.Loop;

namespace Vorn.Engine.Navigation;

/// <summary>
/// The nav mesh data registered with one engine instance, each as a nav mesh of the shim that agents and path
/// queries use; the enabled source tags; the builds running on workers, polled from the main thread once a frame
/// until they finish. A fresh engine (<see cref="GameLoop.Reset"/>) gets a fresh system. Main thread only.
/// </summary>
internal sealed class NavigationSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, NavigationSystem> s_systems = new();

    private readonly List<Entry> _entries = [];
    private readonly List<NavMeshBuildJob> _running = [];
    private readonly Action _poll;
    private readonly float[] _pos = new float[3];
    private readonly float[] _extents = new float[3];
    private readonly float[] _nearest = new float[3];
    private int _nextId;
    private bool _pollQueued;

    private NavigationSystem()
    {
        _poll = Poll;
    }

    /// <summary>The system of the current engine instance.</summary>
    public static NavigationSystem Current => s_systems.GetValue(EngineRuntime.Current, static _ => new NavigationSystem());

    /// <summary>Changes whenever what agents walk on changes (data added, removed or rebuilt); agents re-plan then.</summary>
    public int Version { get; private set; }

    /// <summary>Enabled source tags, in the order they were enabled.</summary>
    public List<NavMeshSourceTag> Tags { get; } = [];

    /// <summary>Builds started and not yet handed over.</summary>
    public int RunningBuilds => _running.Count;

    public NavMeshDataInstance Add(NavMeshData data)
    {
        var entry = new Entry(++_nextId, data);
        entry.Mesh = CreateMesh(data);
        _entries.Add(entry);
        Version++;
        return new NavMeshDataInstance(this, entry.Id);
    }

    public bool Contains(int id) => IndexOf(id) >= 0;

    public void Remove(int id)
    {
        int i = IndexOf(id);
        if (i < 0)
            return;
        _entries[i].Mesh?.Dispose();
        _entries.RemoveAt(i);
        Version++;
    }

    /// <summary>A build finished into <paramref name="data"/>: every registration of it gets the new polygons.</summary>
    public void DataChanged(NavMeshData data)
    {
        bool changed = false;
        foreach (Entry e in _entries)
        {
            if (e.Data != data)
                continue;
            e.Mesh?.Dispose();
            e.Mesh = CreateMesh(data);
            changed = true;
        }
        if (changed)
            Version++;
    }

    /// <summary>
    /// The nav mesh with the walkable point nearest <paramref name="position"/> within the half-extents, and that
    /// point; null when no registered data has one.
    /// </summary>
    public NavMeshHandle? FindMesh(Vector3 position, Vector3 extents, out Vector3 nearest)
    {
        nearest = position;
        NavMeshHandle? best = null;
        float bestDistance = float.PositiveInfinity;
        Write(_pos, position);
        Write(_extents, extents);
        foreach (Entry e in _entries)
        {
            if (e.Mesh is null || NavNative.NearestPoint(e.Mesh.DangerousGetHandle(), _pos, _extents, _nearest) != NavNative.Ok)
                continue;
            var point = new Vector3(_nearest[0], _nearest[1], _nearest[2]);
            float d = Vector3.DistanceSquared(point, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = e.Mesh;
                nearest = point;
            }
        }
        return best;
    }

    public NavMeshTriangulation Triangulate()
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        foreach (Entry e in _entries)
        {
            if (e.Mesh is null)
                continue;
            nint mesh = e.Mesh.DangerousGetHandle();
            if (NavNative.MeshTriangulation(mesh, null, 0, null, 0, out int nv, out int nt) != NavNative.Ok)
                continue;
            var v = new float[3 * nv];
            var t = new int[3 * nt];
            NavNative.MeshTriangulation(mesh, v, nv, t, nt, out _, out _);
            int baseIndex = vertices.Count;
            for (int i = 0; i < nv; i++)
                vertices.Add(new Vector3(v[3 * i], v[3 * i + 1], v[3 * i + 2]));
            foreach (int index in t)
                indices.Add(baseIndex + index);
        }
        return new NavMeshTriangulation([.. vertices], [.. indices]);
    }

    /// <summary>Keeps a started build to hand over when its worker is done; polled at each frame start.</summary>
    public void Track(NavMeshBuildJob job)
    {
        _running.Add(job);
        if (_pollQueued)
            return;
        _pollQueued = true;
        MainThread.Post(_poll);
    }

    private void Poll()
    {
        _pollQueued = false;
        // A thrown-away engine's builds are dropped: their data belongs to objects that are gone.
        if (Current != this)
        {
            _running.Clear();
            return;
        }
        for (int i = 0; i < _running.Count; i++)
        {
            NavMeshBuildJob job = _running[i];
            if (!job.IsFinished)
                continue;
            _running.RemoveAt(i--);
            job.HandOver();
        }
        if (_running.Count > 0)
        {
            _pollQueued = true;
            MainThread.Post(_poll);
        }
    }

    private static NavMeshHandle? CreateMesh(NavMeshData data)
    {
        byte[]? tile = data.Tile;
        if (tile is null)
            return null;
        nint mesh = NavNative.MeshCreate(tile, tile.Length, out int status);
        if (mesh == 0)
        {
            Log.Error($"Nav mesh data could not be loaded (shim status {status})");
            return null;
        }
        return new NavMeshHandle(mesh);
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Id == id)
                return i;
        }
        return -1;
    }

    internal static void Write(float[] target, Vector3 v)
    {
        target[0] = v.X;
        target[1] = v.Y;
        target[2] = v.Z;
    }

    private sealed class Entry(int id, NavMeshData data)
    {
        public int Id { get; } = id;
        public NavMeshData Data { get; } = data;
        public NavMeshHandle? Mesh { get; set; }
    }
}
