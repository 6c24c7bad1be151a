using System.Numerics;

namespace Vorn.Engine.Particles;

/// <summary>
/// A value over a particle's life (0 at birth, 1 at death), straight between keys and flat beyond the first
/// and last; with no keys it is the constant given. Evaluating allocates nothing. Main thread only.
/// </summary>
public sealed class ParticleCurve
{
    private float[] _times = [];
    private float[] _values = [];

    /// <summary>The constant 1: a size left as it is.</summary>
    public ParticleCurve()
        : this(1f)
    {
    }

    public ParticleCurve(float constant)
    {
        Constant = constant;
    }

    /// <summary>The value when there are no keys.</summary>
    public float Constant { get; set; }

    /// <summary>How many keys there are.</summary>
    public int KeyCount => _times.Length;

    /// <summary>The keys as (time, value) vectors, by time; setting them sorts a copy (object templates write this).</summary>
    public Vector2[] Keys
    {
        get
        {
            var keys = new Vector2[_times.Length];
            for (int i = 0; i < keys.Length; i++)
                keys[i] = new Vector2(_times[i], _values[i]);
            return keys;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var pairs = new (float Time, float Value)[value.Length];
            for (int i = 0; i < value.Length; i++)
                pairs[i] = (value[i].X, value[i].Y);
            SetKeys(pairs);
        }
    }

    /// <summary>The largest magnitude it reaches (at a key, since it runs straight between them).</summary>
    public float Peak
    {
        get
        {
            if (_values.Length == 0)
                return MathF.Abs(Constant);
            float peak = 0f;
            foreach (float v in _values)
                peak = MathF.Max(peak, MathF.Abs(v));
            return peak;
        }
    }

    /// <summary>A curve through (time, value) pairs; times are sorted here.</summary>
    public static ParticleCurve Through(params (float Time, float Value)[] keys)
    {
        var curve = new ParticleCurve();
        curve.SetKeys(keys);
        return curve;
    }

    /// <summary>Replaces the keys with (time, value) pairs, times in 0..1.</summary>
    public void SetKeys(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var sorted = ((float Time, float Value)[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        _times = new float[sorted.Length];
        _values = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
            (_times[i], _values[i]) = sorted[i];
    }

    /// <summary>The value at <paramref name="t"/> through the particle's life.</summary>
    public float Evaluate(float t)
    {
        int n = _times.Length;
        if (n == 0)
            return Constant;
        if (t <= _times[0])
            return _values[0];
        for (int i = 1; i < n; i++)
        {
            if (t <= _times[i])
            {
                float span = _times[i] - _times[i - 1];
                float f = span > 0f ? (t - _times[i - 1]) / span : 1f;
                return _values[i - 1] + (_values[i] - _values[i - 1]) * f;
            }
        }
        return _values[n - 1];
    }
}
