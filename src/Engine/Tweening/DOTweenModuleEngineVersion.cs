using Vorn.Engine.Routines;

namespace Vorn.Engine.Tweening;

/// <summary>Waits on tweens from frame routines: <c>yield return tween.WaitForCompletion()</c>.</summary>
public static class DOTweenModuleEngineVersion
{
    /// <summary>Waits until the tween completes or is killed.</summary>
    public static CustomYieldInstruction WaitForCompletion(this Tween t) => new TweenWait(t, static x => x.IsActive() && !x.IsComplete());

    /// <summary>Waits until the tween is killed.</summary>
    public static CustomYieldInstruction WaitForKill(this Tween t) => new TweenWait(t, static x => x.IsActive());

    /// <summary>Waits until the tween has run <paramref name="elapsedLoops"/> loops, or is killed.</summary>
    public static CustomYieldInstruction WaitForElapsedLoops(this Tween t, int elapsedLoops) =>
        new WaitWhile(() => t.IsActive() && t.CompletedLoops() < elapsedLoops);

    private sealed class TweenWait(Tween tween, Func<Tween, bool> waiting) : CustomYieldInstruction
    {
        public override bool KeepWaiting => waiting(tween);
    }
}
