namespace Vorn.ContentGen.Sounds;

/// <summary>
/// A mono buffer that notes and noises are mixed into, at a fixed sample rate. Everything is computed from its
/// arguments (noise from a seeded generator), so the same recipe always gives the same bytes.
/// </summary>
public sealed class Track
{
    private readonly float[] _samples;
    private uint _noise;

    public Track(double seconds, int rate = 22050, uint seed = 0x2545F491)
    {
        Rate = rate;
        _samples = new float[(int)System.Math.Ceiling(seconds * rate)];
        _noise = seed == 0 ? 1u : seed;
    }

    public int Rate { get; }

    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The shape of one oscillator period, phase 0..1 to -1..1.</summary>
    public enum Wave
    {
        Sine,
        Triangle,
        Square,
        Saw,
    }

    /// <summary>
    /// Adds a note: <paramref name="wave"/> at <paramref name="hz"/> from <paramref name="start"/> for
    /// <paramref name="length"/> seconds, shaped by a short attack, an exponential decay to the sustain and a
    /// release after the length, with an optional slide of the pitch (Hz a second) and vibrato.
    /// </summary>
    public Track Note(double start, double length, double hz, float gain, Wave wave = Wave.Sine,
        double attack = 0.005, double decay = 0.2, float sustain = 0.6f, double release = 0.05,
        double slide = 0, double vibrato = 0)
    {
        int from = (int)(start * Rate);
        int to = System.Math.Min(_samples.Length, (int)((start + length + release) * Rate));
        double phase = 0;
        for (int i = System.Math.Max(from, 0); i < to; i++)
        {
            double t = (double)(i - from) / Rate;
            double f = System.Math.Max(1, hz + slide * t) * (1 + vibrato * System.Math.Sin(2 * System.Math.PI * 5.5 * t));
            phase += f / Rate;
            phase -= System.Math.Floor(phase);
            _samples[i] += gain * Envelope(t, length, attack, decay, sustain, release) * Shape(wave, phase);
        }
        return this;
    }

    /// <summary>Adds white noise through a one-pole low-pass (<paramref name="tone"/> 0..1, higher is brighter), decaying over <paramref name="decay"/> seconds.</summary>
    public Track Noise(double start, double length, float gain, double tone = 0.5, double decay = 0.05)
    {
        int from = (int)(start * Rate);
        int to = System.Math.Min(_samples.Length, (int)((start + length) * Rate));
        float low = 0;
        for (int i = System.Math.Max(from, 0); i < to; i++)
        {
            double t = (double)(i - from) / Rate;
            low += (float)tone * (NextNoise() - low);
            float fade = (float)System.Math.Exp(-t / decay) * (float)System.Math.Min(1, (length - t) * Rate / 64);
            _samples[i] += gain * low * fade;
        }
        return this;
    }

    /// <summary>Scales the whole track so its loudest sample reaches <paramref name="peak"/>.</summary>
    public Track Normalise(float peak = 0.8f)
    {
        float max = 0;
        foreach (float s in _samples)
            max = System.Math.Max(max, System.Math.Abs(s));
        if (max > 0)
        {
            for (int i = 0; i < _samples.Length; i++)
                _samples[i] *= peak / max;
        }
        return this;
    }

    /// <summary>The WAV file of the track.</summary>
    public byte[] ToWav() => WavWriter.Encode(_samples, Rate);

    private static float Envelope(double t, double length, double attack, double decay, float sustain, double release)
    {
        double level = t < attack ? t / attack : sustain + (1 - sustain) * System.Math.Exp(-(t - attack) / decay);
        if (t > length)
            level *= System.Math.Max(0, 1 - (t - length) / release);
        return (float)level;
    }

    private static float Shape(Wave wave, double phase) => wave switch
    {
        Wave.Sine => (float)System.Math.Sin(2 * System.Math.PI * phase),
        Wave.Triangle => (float)(phase < 0.5 ? 4 * phase - 1 : 3 - 4 * phase),
        Wave.Square => phase < 0.5 ? 0.7f : -0.7f,
        _ => (float)(2 * phase - 1) * 0.7f,
    };

    private float NextNoise()
    {
        // xorshift32: cheap, and the same sequence on every machine.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2 - 1;
    }
}
