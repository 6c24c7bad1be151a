namespace Vorn.ContentGen.Sounds;

/// <summary>
/// The demo game's sounds, synthesised: a button click, a confirm chime, an error buzz, a looping march (drums
/// and bass) and a short piece of background music (eight bars of melody, chords, bass and hi-hat that loop).
/// Written as WAV files for the "sounds.ab" bundle, whose bundle.json names them.
/// </summary>
public static class DemoSounds
{
    /// <summary>Samples a second of every sound, unless another rate is asked for.</summary>
    public const int Rate = 22050;

    private const double Beat = 0.5; // 120 beats a minute

    /// <summary>The file names and how each is made at a sample rate, the theme with a number of passes.</summary>
    public static readonly IReadOnlyList<(string File, Func<int, int, Track> Make)> All =
    [
        ("click.wav", (rate, _) => Click(rate)),
        ("confirm.wav", (rate, _) => Confirm(rate)),
        ("error.wav", (rate, _) => Error(rate)),
        ("march.wav", (rate, _) => March(rate)),
        ("theme.wav", Theme),
    ];

    /// <summary>
    /// Writes every sound into <paramref name="folder"/> (created when missing) at <paramref name="rate"/>
    /// samples a second, the theme played <paramref name="themePasses"/> times through its variations; returns
    /// the paths written.
    /// </summary>
    public static IReadOnlyList<string> WriteAll(string folder, int rate = Rate, int themePasses = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 8000);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(themePasses);
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach ((string file, Func<int, int, Track> make) in All)
        {
            string path = Path.Combine(folder, file);
            File.WriteAllBytes(path, make(rate, themePasses).ToWav());
            written.Add(path);
        }
        return written;
    }

    /// <summary>The frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static double Hz(int midi) => 440 * System.Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>A short tick: a burst of bright noise over a quick high blip.</summary>
    public static Track Click(int rate = Rate) =>
        new Track(0.06, rate, seed: 11)
            .Noise(0, 0.012, 0.6f, tone: 0.9, decay: 0.004)
            .Note(0, 0.02, 1800, 0.5f, decay: 0.01, sustain: 0, release: 0.02)
            .Normalise(0.7f);

    /// <summary>Two bell notes rising a fourth (E6, A6), each with a soft octave above.</summary>
    public static Track Confirm(int rate = Rate)
    {
        var t = new Track(0.75, rate);
        foreach ((double start, int note) in new[] { (0.0, 88), (0.1, 93) })
        {
            t.Note(start, 0.3, Hz(note), 0.5f, decay: 0.18, sustain: 0, release: 0.3);
            t.Note(start, 0.2, Hz(note + 12), 0.15f, decay: 0.08, sustain: 0, release: 0.2);
        }
        return t.Normalise(0.7f);
    }

    /// <summary>Two low, rough pulses of detuned square waves sagging in pitch.</summary>
    public static Track Error(int rate = Rate)
    {
        var t = new Track(0.45, rate);
        foreach (double start in new[] { 0.0, 0.2 })
        {
            t.Note(start, 0.15, 110, 0.4f, Track.Wave.Square, decay: 1, sustain: 1, release: 0.03, slide: -40);
            t.Note(start, 0.15, 116.5, 0.4f, Track.Wave.Square, decay: 1, sustain: 1, release: 0.03, slide: -40);
        }
        return t.Normalise(0.6f);
    }

    /// <summary>Two bars of march that loop: bass drum on 1 and 3, snare on 2 and 4 with a roll to close, a G–D bass.</summary>
    public static Track March(int rate = Rate)
    {
        var t = new Track(8 * Beat, rate, seed: 7);
        for (int beat = 0; beat < 8; beat++)
        {
            double at = beat * Beat;
            if (beat % 2 == 0)
            {
                t.Note(at, 0.12, 70, 0.8f, decay: 0.08, sustain: 0, release: 0.05, slide: -120);
                t.Noise(at, 0.03, 0.2f, tone: 0.2, decay: 0.02);
            }
            else if (beat != 7)
            {
                Snare(t, at, 0.5f);
            }
            t.Note(at, Beat * 0.8, Hz(beat % 2 == 0 ? 43 : 50), 0.35f, Track.Wave.Triangle, decay: 0.3, sustain: 0.5f, release: 0.05);
        }
        for (int i = 0; i < 4; i++)
            Snare(t, 7 * Beat + i * Beat / 4, 0.3f + 0.08f * i);
        return t.Normalise(0.75f);
    }

    /// <summary>
    /// Eight bars at 120 beats a minute over C, Am, F, G, C, Am, Dm, G: a square-wave melody with vibrato, sine
    /// chords, a triangle bass on the first and third beats and a soft hi-hat off the beat. It ends where it
    /// starts, so it loops. With more than one pass the eight bars come round again varied: every other pass
    /// sings the melody an octave higher, from the third the hi-hat plays every half beat, and every fourth adds
    /// a rising arpeggio of the chord.
    /// </summary>
    public static Track Theme(int rate = Rate, int passes = 1)
    {
        var t = new Track(32 * Beat * passes, rate, seed: 3);
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62], [60, 64, 67], [57, 60, 64], [50, 53, 57], [55, 59, 62]];
        (double Beat, double Beats, int Note)[][] melody =
        [
            [(0, 1, 76), (1, 1, 79), (2, 2, 84)],
            [(0, 1, 81), (1, 1, 79), (2, 2, 76)],
            [(0, 1, 77), (1, 1, 81), (2, 1, 84), (3, 1, 81)],
            [(0, 2, 79), (2, 1, 74), (3, 1, 71)],
            [(0, 0.5, 76), (0.5, 0.5, 76), (1, 1, 79), (2, 1, 84), (3, 1, 88)],
            [(0, 1, 86), (1, 1, 84), (2, 2, 81)],
            [(0, 1, 77), (1, 1, 81), (2, 1, 86), (3, 1, 84)],
            [(0, 1, 83), (1, 1, 86), (2, 1.8, 84)],
        ];
        for (int pass = 0; pass < passes; pass++)
        {
            int lift = pass % 2 == 1 ? 12 : 0;
            float lead = pass % 2 == 1 ? 0.11f : 0.16f;
            int hats = pass >= 2 ? 8 : 4;
            for (int bar = 0; bar < 8; bar++)
            {
                double at = (pass * 8 + bar) * 4 * Beat;
                foreach (int note in chords[bar])
                    t.Note(at, 4 * Beat - 0.1, Hz(note), 0.09f, attack: 0.08, decay: 0.6, sustain: 0.7f, release: 0.1);
                t.Note(at, 1.8 * Beat, Hz(chords[bar][0] - 24), 0.35f, Track.Wave.Triangle, decay: 0.4, sustain: 0.5f, release: 0.05);
                t.Note(at + 2 * Beat, 1.8 * Beat, Hz(chords[bar][0] - 12), 0.3f, Track.Wave.Triangle, decay: 0.4, sustain: 0.5f, release: 0.05);
                foreach ((double beat, double beats, int note) in melody[bar])
                    t.Note(at + beat * Beat, beats * Beat - 0.04, Hz(note + lift), lead, Track.Wave.Square, attack: 0.01, decay: 0.25, sustain: 0.55f, release: 0.04, vibrato: 0.004);
                for (int hat = 0; hat < hats; hat++)
                    t.Noise(at + (hats == 4 ? hat + 0.5 : hat * 0.5) * Beat, 0.05, hats == 4 || hat % 2 == 1 ? 0.08f : 0.05f, tone: 0.95, decay: 0.015);
                if (pass % 4 == 3)
                {
                    for (int step = 0; step < 8; step++)
                        t.Note(at + step * 0.5 * Beat, 0.4 * Beat, Hz(chords[bar][step % 3] + 12 * (1 + step / 3 % 2)), 0.05f, Track.Wave.Triangle, decay: 0.1, sustain: 0.3f, release: 0.05);
                }
            }
        }
        return t.Normalise(0.7f);
    }

    private static void Snare(Track t, double at, float gain)
    {
        t.Noise(at, 0.12, gain, tone: 0.6, decay: 0.05);
        t.Note(at, 0.03, 190, gain * 0.5f, Track.Wave.Triangle, decay: 0.03, sustain: 0, release: 0.03);
    }
}
