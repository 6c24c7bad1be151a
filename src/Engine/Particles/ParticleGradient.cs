using Vorn.Engine.Math;

namespace Vorn.Engine.Particles;

/// <summary>
/// A colour over a particle's life (0 at birth, 1 at death), blended straight between keys and flat beyond the
/// first and last; with no keys it is white, which leaves the particle's own colour as it is. Evaluating
/// allocates nothing. Main thread only.
/// </summary>
public sealed class ParticleGradient
{
    private float[] _times = [];
    private Color[] _colors = [];

    /// <summary>How many keys there are.</summary>
    public int KeyCount => _times.Length;

    /// <summary>The keys by time; setting them sorts a copy (object templates write this).</summary>
    public ParticleColorKey[] Keys
    {
        get
        {
            var keys = new ParticleColorKey[_times.Length];
            for (int i = 0; i < keys.Length; i++)
                keys[i] = new ParticleColorKey(_times[i], _colors[i]);
            return keys;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var pairs = new (float Time, Color Color)[value.Length];
            for (int i = 0; i < value.Length; i++)
                pairs[i] = (value[i].Time, value[i].Color);
            SetKeys(pairs);
        }
    }

    /// <summary>A gradient through (time, colour) pairs; times are sorted here.</summary>
    public static ParticleGradient Through(params (float Time, Color Color)[] keys)
    {
        var gradient = new ParticleGradient();
        gradient.SetKeys(keys);
        return gradient;
    }

    /// <summary>Replaces the keys with (time, colour) pairs, times in 0..1.</summary>
    public void SetKeys(params (float Time, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var sorted = ((float Time, Color Color)[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        _times = new float[sorted.Length];
        _colors = new Color[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
            (_times[i], _colors[i]) = sorted[i];
    }

    /// <summary>The colour at <paramref name="t"/> through the particle's life.</summary>
    public Color Evaluate(float t)
    {
        int n = _times.Length;
        if (n == 0)
            return Color.White;
        if (t <= _times[0])
            return _colors[0];
        for (int i = 1; i < n; i++)
        {
            if (t <= _times[i])
            {
                float span = _times[i] - _times[i - 1];
                float f = span > 0f ? (t - _times[i - 1]) / span : 1f;
                Color a = _colors[i - 1], b = _colors[i];
                return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
            }
        }
        return _colors[n - 1];
    }
}
