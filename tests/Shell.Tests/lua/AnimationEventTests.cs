using Vorn.Engine.Animation;
using Vorn.Engine.Objects;
using Vorn.Shell.Lua;

namespace Vorn.Shell.Tests.Lua;

public sealed class AnimationEventTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_clip_event_named_onFrameEvent_reaches_a_model_behaviours_script_handlers_with_its_string()
    {
        var go = new GameObject("soldier");
        LuaModleBaseHub model = go.AddComponent<LuaModleBaseHub>();
        LuaTestScope.Run("subject.onFrameEventFun:Add(function(name) events[#events + 1] = name end)", "subject", model);
        Animator animator = go.AddComponent<Animator>();
        var clip = new AnimationClip("attack") { Length = 1f };
        clip.AddEvent(new AnimationEvent { Time = 0.3f, FunctionName = "onFrameEvent", StringParameter = "Hit" });
        clip.AddEvent(new AnimationEvent { Time = 0.9f, FunctionName = "onFrameEvent", StringParameter = "AttackEnd" });
        animator.AddState("Idle");
        animator.AddState("Attack", clip);

        animator.Play("Attack", -1, 0f);
        _scope.Engine.Step(12, 0.1);

        Assert.Equal("Hit AttackEnd", LuaTestScope.Events);
    }
}
