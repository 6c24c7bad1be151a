using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;

namespace Vorn.Shell.Map;

/// <summary>
/// A test helper that walks a character toward the scene object "Sphere": on creation it notes the sphere and the
/// direction to it; every frame it faces that direction and moves its character controller forward a little.
/// Main thread only.
/// </summary>
public class Test : Behaviour
{
    /// <summary>How far the character moves a frame, in units.</summary>
    public const float FrameStep = 0.005f;

    private Transform? _sphere;
    private CharacterController? _controller;
    private Vector3 _direction;

    /// <summary>The line to the sphere asked for this frame; nothing draws it yet.</summary>
    public DebugLine? LastLine { get; private set; }

    /// <summary>The direction to the sphere, noted on creation.</summary>
    public Vector3 Direction => _direction;

    /// <summary>Notes the sphere, the character controller and the direction from here to the sphere.</summary>
    protected override void Awake()
    {
        _sphere = GameObject.Find("Sphere")?.Transform;
        _controller = GetComponent<CharacterController>();
        if (_sphere is not null)
            _direction = _sphere.Position - Transform.Position;
    }

    /// <summary>Faces the noted direction and steps forward.</summary>
    protected override void Update()
    {
        if (_sphere is not null)
            LastLine = new DebugLine(Transform.Position, _sphere.Position, DebugLine.Cyan);
        if (_direction != Vector3.Zero)
            Transform.LookAt(Transform.Position + _direction);
        _controller?.Move(Transform.Forward * FrameStep);
    }
}
