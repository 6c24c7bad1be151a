using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Engine.Tweening;

/// <summary>
/// The behaviour on "[DOTween]" that advances the tweens: normal ones in the per-frame step, late ones
/// after all per-frame steps, fixed ones in each physics step. Made by the library on first use; it joins
/// the frame loop in the frame after it was made, as every behaviour does.
/// </summary>
public sealed class TweenRunner : Behaviour
{
    // The one runner of the present engine instance; a reset destroys it, and the next tween makes another.
    internal static TweenRunner? Running { get; private set; }

    public TweenRunner()
    {
        Manager = new TweenManager(this);
        Running = this;
    }

    internal TweenManager Manager { get; }

    /// <inheritdoc />
    protected override void Update() => Manager.Update(UpdateType.Normal, Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <inheritdoc />
    protected override void LateUpdate() => Manager.Update(UpdateType.Late, Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <inheritdoc />
    protected override void FixedUpdate() => Manager.Update(UpdateType.Fixed, Time.DeltaTime, Time.FixedDeltaTime);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Manager.KillAll();
        if (Running == this)
            Running = null;
    }
}
