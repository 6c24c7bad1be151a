namespace Vorn.Engine.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes the curve leaves
/// the key before it (<see cref="InTangent"/>) and after it (<see cref="OutTangent"/>) in value per second.
/// An infinite tangent holds the value until the next key.</summary>
public struct Keyframe
{
    public Keyframe(float time, float value)
        : this(time, value, 0f, 0f)
    {
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public float Time { get; set; }

    public float Value { get; set; }

    public float InTangent { get; set; }

    public float OutTangent { get; set; }

    public override readonly string ToString() => $"Keyframe({Time}, {Value}, {InTangent}, {OutTangent})";
}
