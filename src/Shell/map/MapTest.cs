using System.Numerics;
using Vorn.Engine.Animation;
using Vorn.Engine.Input;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using Vorn.Shell.Core;

namespace Vorn.Shell.Map;

/// <summary>
/// A test helper for a character on a map: before the first frame it faces <see cref="target"/> and steps toward
/// it; every frame the mouse buttons drive its animator (left: "state" 2, right: "state" 3, middle: "Attack" from
/// its start), unless the pointer is over the UI. Main thread only.
/// </summary>
public class MapTest : Behaviour
{
    /// <summary>What the character faces and walks toward.</summary>
    public Transform? target;

    /// <summary>The first step's speed, units a second (moved for that frame).</summary>
    public const float StepSpeed = 5f;

    /// <summary>The line to the target asked for before the first frame; nothing draws it yet.</summary>
    public DebugLine? LastLine { get; private set; }

    private Animator? _animator;

    /// <summary>Faces the target and moves the character toward it for one frame.</summary>
    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        if (target is null)
            return;
        LastLine = new DebugLine(Transform.Position, target.Position, DebugLine.Cyan);
        Transform.LookAt(target.Position);
        GetComponent<CharacterController>()?.SimpleMove(Transform.Forward * StepSpeed);
    }

    /// <summary>Reads the mouse buttons into the animator.</summary>
    protected override void Update()
    {
        if (_animator is null || Util.IsPointerOverGameObject())
            return;
        if (Input.GetMouseButtonDown(0))
            _animator.SetInteger("state", 2);
        if (Input.GetMouseButtonDown(1))
            _animator.SetInteger("state", 3);
        if (Input.GetMouseButtonDown(2))
            _animator.Play("Attack", -1, 0f);
    }

    /// <summary>Logs <paramref name="myName"/> at info level; a hook for animation events.</summary>
    public void TestMethod(int myName) => Log.Info(myName.ToString(System.Globalization.CultureInfo.InvariantCulture));
}
