using Vorn.Engine.Animation;
using Vorn.Engine.Objects;

namespace Vorn.Engine.Tests.Animation;

public sealed class TrackEntryTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void An_entry_starts_completes_raises_its_events_and_ends_when_replaced()
    {
        var skeleton = new GameObject("hero").AddComponent<SkeletonAnimation>();
        var log = new List<string>();
        skeleton.Start.Add(e => log.Add("start " + e.AnimationName));
        skeleton.End.Add(e => log.Add("end " + e.AnimationName));
        TrackEntry walk = skeleton.SetAnimation("walk", loop: true);
        walk.Complete.Add(e => log.Add("complete " + e.AnimationName));
        walk.Event.Add((e, name) => log.Add($"event {e.AnimationName} {name}"));
        walk.End.Add(e => log.Add("entry end"));
        skeleton.CompleteLoop();
        skeleton.RaiseEvent("step");
        skeleton.SetAnimation("idle", loop: false);
        skeleton.RaiseEvent("blink");

        Assert.Equal(["start walk", "complete walk", "event walk step", "end walk", "entry end", "start idle"], log);
        Assert.True(walk.IsEnded);
        Assert.Equal("idle", skeleton.Current!.AnimationName);
    }
}
