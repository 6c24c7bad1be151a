using Vorn.Engine.Animation;

namespace Vorn.Engine.Tests.Animation;

public sealed class AnimationCurveTests
{
    [Theory]
    // At the keys: their values; before the first and after the last: held.
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-5f, 0f)]
    [InlineData(9f, 1f)]
    // Between: the Hermite blend of values and slopes; out 2 at 0, in 0 at 1: 0.5·0 + 0.125·2 + 0.5·1 − 0.125·0.
    [InlineData(0.5f, 0.75f)]
    [InlineData(0.25f, 0.4375f)]
    public void Evaluate_follows_the_keys_and_their_tangents(float time, float expected)
    {
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        Assert.Equal(expected, curve.Evaluate(time), 5);
    }

    [Fact]
    public void A_linear_curve_is_a_straight_line_and_ease_in_out_a_smooth_step()
    {
        Assert.Equal(2.5f, AnimationCurve.Linear(0, 0, 2, 10).Evaluate(0.5f), 5);
        AnimationCurve ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 5);
        Assert.Equal(0.15625f, ease.Evaluate(0.25f), 5);
        Assert.Equal(3f, AnimationCurve.Constant(0, 1, 3).Evaluate(0.7f), 5);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_a_second_key_at_one_time_is_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(3));
        Assert.Equal(0, curve.AddKey(2, 20));
        Assert.Equal(0, curve.AddKey(1, 10));
        Assert.Equal(-1, curve.AddKey(2, 99));
        Assert.Equal(2, curve.AddKey(new Keyframe(3, 30, float.PositiveInfinity, float.PositiveInfinity)));
        Assert.Equal([1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        // An infinite tangent holds the value until the next key.
        Assert.Equal(20f, curve.Evaluate(2.9f), 5);
        Assert.Equal(0, curve.MoveKey(2, new Keyframe(0.5f, 5)));
        Assert.Equal([0.5f, 1f, 2f], curve.Keys.Select(k => k.Time));
        curve.RemoveKey(0);
        Assert.Equal(2, curve.Length);
    }
}
