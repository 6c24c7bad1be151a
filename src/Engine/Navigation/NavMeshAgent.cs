using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Walks its object to a destination at <see cref="Speed"/> world units a second, once per frame. On a nav mesh
/// (registered data with a walkable point near the agent) the walk follows a path corridor planned by Detour:
/// each frame the agent steers at the corridor's next corner, the corridor moves along the mesh with it, and the
/// corners are taken again, so the agent goes round what blocks the straight way. When the nav mesh changes
/// (data added, removed or rebuilt) the agent plans again from where it stands. With no nav mesh near it the
/// agent walks the straight line to the destination. Main thread only.
/// </summary>
public class NavMeshAgent : Behaviour
{
    private const int MaxCorners = 32;
    private const int MaxStepsPerFrame = 4;

    private readonly List<Vector3> _corners = [];
    private readonly float[] _pos = new float[3];
    private readonly float[] _target = new float[3];
    private readonly float[] _extents = new float[3];
    private readonly float[] _planned = new float[3];
    private readonly float[] _nativeCorners = new float[3 * MaxCorners];
    private Vector3 _destination;
    private NavAgentHandle? _corridor;
    private NavMeshHandle? _mesh;
    private int _meshVersion;

    /// <summary>Walking speed in world units a second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Whether the agent turns its object to face the way it walks.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Where the agent walks to (world space); setting it plans a new path from the current position.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set
        {
            _destination = value;
            Plan();
        }
    }

    /// <summary>Whether the agent has a path to walk.</summary>
    public bool HasPath => _corners.Count > 0;

    /// <summary>Whether the current path runs on a nav mesh (else it is the straight line, or there is none).</summary>
    public bool IsOnNavMesh => _mesh is not null;

    /// <summary>
    /// The corners of the current path, from the agent's position to its end (the destination, or the reachable
    /// point nearest it); empty without a path.
    /// </summary>
    public IReadOnlyList<Vector3> PathCorners => _corners;

    /// <summary>How far the agent still has to walk along its path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < _corners.Count; i++)
                total += Vector3.Distance(_corners[i - 1], _corners[i]);
            return total;
        }
    }

    /// <summary>Drops the current path; the agent stands where it is.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _mesh = null;
    }

    protected override void Update()
    {
        if (!HasPath)
            return;
        if (_mesh is not null && (_meshVersion != NavigationSystem.Current.Version || _mesh.IsClosed))
            Plan();
        float step = Speed * Time.DeltaTime;
        Vector3 before = Transform.Position;
        if (_mesh is null)
            WalkStraight(step);
        else
            WalkCorridor(step);
        Vector3 moved = Transform.Position - before;
        var flat = new Vector3(moved.X, 0f, moved.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-12f)
            Transform.Rotation = Transform.LookRotation(flat, Vector3.UnitY);
    }

    protected override void OnDestroy()
    {
        _corridor?.Dispose();
        _corridor = null;
    }

    private void Plan()
    {
        _corners.Clear();
        _mesh = null;
        Vector3 position = Transform.Position;
        NavigationSystem system = NavigationSystem.Current;
        NavMeshHandle? mesh = system.FindMesh(position, NavMesh.QueryExtents, out _);
        if (mesh is null)
        {
            // No nav mesh here: the straight way.
            _corners.Add(position);
            _corners.Add(_destination);
            return;
        }
        _corridor ??= new NavAgentHandle();
        NavigationSystem.Write(_pos, position);
        NavigationSystem.Write(_target, _destination);
        NavigationSystem.Write(_extents, NavMesh.QueryExtents);
        int status = NavNative.AgentPlan(_corridor.DangerousGetHandle(), mesh.DangerousGetHandle(), _pos, _target, _extents, _planned);
        if (status is not (NavNative.Ok or NavNative.Partial))
            return; // the destination is off the nav mesh: no path, the agent stands
        _mesh = mesh;
        _meshVersion = system.Version;
        RefreshCorners(position);
    }

    private void WalkStraight(float step)
    {
        Vector3 position = Transform.Position;
        Vector3 toGo = _destination - position;
        float distance = toGo.Length();
        if (distance <= step)
        {
            Transform.Position = _destination;
            _corners.Clear();
            return;
        }
        Transform.Position = position + toGo / distance * step;
        _corners[0] = Transform.Position;
    }

    private void WalkCorridor(float step)
    {
        nint corridor = _corridor!.DangerousGetHandle();
        nint mesh = _mesh!.DangerousGetHandle();
        Vector3 position = Transform.Position;
        for (int i = 0; i < MaxStepsPerFrame && step > 0f && _corners.Count > 1; i++)
        {
            Vector3 next = _corners[1];
            Vector3 toGo = next - position;
            float distance = toGo.Length();
            if (_corners.Count == 2 && distance <= step)
            {
                // The corridor's end: arrived.
                Transform.Position = next;
                _corners.Clear();
                _mesh = null;
                return;
            }
            Vector3 desired = distance <= step ? next : position + toGo / distance * step;
            step -= MathF.Min(step, distance);
            NavigationSystem.Write(_target, desired);
            if (NavNative.AgentMove(corridor, mesh, _target, _pos) != NavNative.Ok)
            {
                _corners.Clear();
                _mesh = null;
                return;
            }
            position = new Vector3(_pos[0], _pos[1], _pos[2]);
            RefreshCorners(position);
        }
        Transform.Position = position;
    }

    private void RefreshCorners(Vector3 position)
    {
        _corners.Clear();
        _corners.Add(position);
        int count = NavNative.AgentCorners(_corridor!.DangerousGetHandle(), _mesh!.DangerousGetHandle(), _nativeCorners, MaxCorners);
        for (int i = 0; i < count; i++)
        {
            var corner = new Vector3(_nativeCorners[3 * i], _nativeCorners[3 * i + 1], _nativeCorners[3 * i + 2]);
            // The first corner can be where the agent stands already (it has just turned it).
            if (i == 0 && Vector3.DistanceSquared(corner, position) < 1e-8f && count > 1)
                continue;
            _corners.Add(corner);
        }
        if (_corners.Count == 1)
            _corners.Add(position);
    }
}
