using System.Numerics;
using Vorn.Engine.Objects;
using Vorn.Engine.Timing;

namespace Vorn.Bench.Tweening;

/// <summary>The reference: the same endless linear yoyo move, written by hand in a behaviour's per-frame step.</summary>
public sealed class HandMover : Behaviour
{
    private float _elapsed;

    public Vector3 From;

    public Vector3 To;

    public float Duration = 1f;

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        float loops = _elapsed / Duration;
        int loop = (int)MathF.Floor(loops);
        float share = loops - loop;
        if ((loop & 1) == 1)
            share = 1f - share;
        Transform.Position = From + (To - From) * share;
    }
}
