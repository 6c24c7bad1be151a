namespace Vorn.Engine.Tweening;

/// <summary>
/// The easing functions: progress t in [0, 1] of one loop to the share of the change applied (0 at 0, 1 at 1;
/// Back and Elastic leave [0, 1] on the way). The classic polynomial, sine, exponential, circular, back,
/// elastic and bounce families, each In, Out and InOut.
/// </summary>
public static class EaseCurves
{
    /// <summary>The default overshoot of the Back curves (about 10 %).</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The eased value of <paramref name="t"/>. <paramref name="overshootOrAmplitude"/> is the Back
    /// curves' overshoot or the Elastic curves' amplitude; <paramref name="period"/> the Elastic period
    /// (0 takes 0.3, or 0.45 for InOut).</summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        const float HalfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.Unset:
            case Ease.OutQuad:
                return -t * (t - 2f);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return OutPower(t, 3);
            case Ease.InOutCubic:
                return InOutPower(t, 3);
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                return OutPower(t, 4);
            case Ease.InOutQuart:
                return InOutPower(t, 4);
            case Ease.InQuint:
                return t * t * t * t * t;
            case Ease.OutQuint:
                return OutPower(t, 5);
            case Ease.InOutQuint:
                return InOutPower(t, 5);
            case Ease.InExpo:
                return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f || t >= 1f)
                    return t <= 0f ? 0f : 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InBack:
                return t * t * ((overshootOrAmplitude + 1f) * t - overshootOrAmplitude);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return u * u * ((overshootOrAmplitude + 1f) * u + overshootOrAmplitude) + 1f;
            }
            case Ease.InOutBack:
            {
                float s = overshootOrAmplitude * 1.525f;
                float u = 2f * t;
                if (u < 1f)
                    return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InElastic:
                return 1f - OutElastic(1f - t, overshootOrAmplitude, period == 0f ? 0.3f : period);
            case Ease.OutElastic:
                return OutElastic(t, overshootOrAmplitude, period == 0f ? 0.3f : period);
            case Ease.InOutElastic:
            {
                float p = period == 0f ? 0.45f : period;
                return t < 0.5f
                    ? 0.5f * (1f - OutElastic(1f - 2f * t, overshootOrAmplitude, p))
                    : 0.5f * OutElastic(2f * t - 1f, overshootOrAmplitude, p) + 0.5f;
            }
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default:
                return t;
        }
    }

    private static float OutPower(float t, int power)
    {
        float u = 1f - t;
        float p = u;
        for (int i = 1; i < power; i++)
            p *= u;
        return 1f - p;
    }

    private static float InOutPower(float t, int power)
    {
        if (t < 0.5f)
        {
            float p = 1f;
            for (int i = 0; i < power; i++)
                p *= 2f * t;
            return 0.5f * p;
        }
        return 0.5f + 0.5f * OutPower(2f * t - 1f, power);
    }

    // An amplitude below 1 cannot reach the end value, so it is raised to 1 as the classic formula does.
    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f || t >= 1f)
            return t <= 0f ? 0f : 1f;
        float a = amplitude < 1f ? 1f : amplitude;
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    private static float OutBounce(float t)
    {
        const float N = 7.5625f;
        const float D = 2.75f;
        if (t < 1f / D)
            return N * t * t;
        if (t < 2f / D)
        {
            t -= 1.5f / D;
            return N * t * t + 0.75f;
        }
        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return N * t * t + 0.9375f;
        }
        t -= 2.625f / D;
        return N * t * t + 0.984375f;
    }
}
