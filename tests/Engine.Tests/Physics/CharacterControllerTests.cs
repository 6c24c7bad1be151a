using System.Numerics;
using Vorn.Engine.Math;
using Vorn.Engine.Objects;
using Vorn.Engine.Physics;
using PhysicsQueries = Vorn.Engine.Physics.Physics;

namespace Vorn.Engine.Tests.Physics;

public sealed class CharacterControllerTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Walker : Behaviour
    {
        public CharacterController? Controller;

        protected override void Update() => Controller!.SimpleMove(Transform.Forward * 5f);
    }

    [Fact]
    public void Move_moves_by_the_motion_and_the_capsule_is_hit_where_it_went()
    {
        var go = new GameObject("walker");
        CharacterController controller = go.AddComponent<CharacterController>();

        Assert.Equal(CollisionFlags.None, controller.Move(new Vector3(0, 0, 0.005f)));
        Assert.Equal(new Vector3(0, 0, 0.005f), go.Transform.Position);

        controller.Move(new Vector3(10, 0, 0));
        Assert.True(PhysicsQueries.Raycast(new Ray(new Vector3(10, 0, -10), Vector3.UnitZ), out RaycastHit hit));
        Assert.Same(controller, hit.Collider);
        Assert.Equal(9.505f, hit.Distance, 3);
    }

    [Fact]
    public void SimpleMove_walks_at_a_speed_per_second_of_game_time()
    {
        var go = new GameObject("walker");
        go.Transform.EulerAngles = new Vector3(0, 90, 0); // facing +x
        Walker walker = go.AddComponent<Walker>();
        walker.Controller = go.AddComponent<CharacterController>();

        _engine.Step(4, 0.25);

        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), go.Transform.Position) < 1e-4f, go.Transform.Position.ToString());
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0), walker.Controller.Velocity) < 1e-3f);
        Assert.False(walker.Controller.IsGrounded);
    }
}
