using Vorn.Engine.Animation;
using Vorn.Engine.Logging;
using Vorn.Engine.Objects;
using Vorn.Shell.Lua;
using Vorn.Shell.Tests.Lua;

namespace Vorn.Shell.Tests.Lua.Effects;

public sealed class AnimEventsTests : IDisposable
{
    private readonly LuaTestScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void A_clip_event_named_showMsg_logs_its_text_at_info_level()
    {
        var go = new GameObject("flag");
        go.AddComponent<AnimEventsHub>();
        Animator animator = go.AddComponent<Animator>();
        var clip = new AnimationClip("wave") { Length = 1f };
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "showMsg", StringParameter = "flag raised" });
        animator.AddState("Wave", clip);
        animator.Play("Wave", -1, 0f);

        _scope.Engine.Step(8, 0.1);

        Assert.Contains("flag raised", _scope.Engine.Captured.Messages(LogLevel.Info));
    }
}
