using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Navigation;

/// <summary>
/// Walks its object to a destination at <see cref="Speed"/> world units a second, once per frame. The path is
/// the straight line from where the agent stands to the destination (the stand-in knows no obstacles): its
/// corners are the agent's position and the destination while it walks, and none once it has arrived.
/// Main thread only.
/// </summary>
public class NavMeshAgent : Behaviour
{
    private readonly List<Vector3> _corners = [];
    private Vector3 _destination;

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
            _corners.Clear();
            _corners.Add(Transform.Position);
            _corners.Add(value);
        }
    }

    /// <summary>Whether the agent has a path to walk.</summary>
    public bool HasPath => _corners.Count > 0;

    /// <summary>The corners of the current path, from the agent's position to the destination; empty without one.</summary>
    public IReadOnlyList<Vector3> PathCorners => _corners;

    /// <summary>How far the agent still has to walk along its path; 0 without one.</summary>
    public float RemainingDistance => HasPath ? Vector3.Distance(Transform.Position, _destination) : 0f;

    /// <summary>Drops the current path; the agent stands where it is.</summary>
    public void ResetPath() => _corners.Clear();

    protected override void Update()
    {
        if (!HasPath)
            return;
        Vector3 position = Transform.Position;
        Vector3 toGo = _destination - position;
        float distance = toGo.Length();
        float step = Speed * Time.DeltaTime;
        if (distance <= step)
        {
            Transform.Position = _destination;
            _corners.Clear();
        }
        else
        {
            Transform.Position = position + toGo / distance * step;
            _corners[0] = Transform.Position;
        }
        var flat = new Vector3(toGo.X, 0f, toGo.Z);
        if (UpdateRotation && flat != Vector3.Zero)
            Transform.Rotation = Transform.LookRotation(flat, Vector3.UnitY);
    }
}
