namespace Kingsmarch.Engine;

/// <summary>
/// The game's own instrument: notes on a few waveforms with an attack and a release, written into a sample
/// buffer. Noise is sample-and-hold at the note's frequency (low notes rumble, high ones hiss), from a fixed
/// seed, so a sound file always makes the same samples.
/// </summary>
/// <remarks>
/// Every note fades in and out over at least <see cref="MinRampSeconds"/>, whatever its file asks, so no note
/// starts or stops on a jump (a click). Square and saw are band-limited: they are made as the sum of their
/// harmonics below half the sample rate, so nothing past it folds back into the audible band as tones that are
/// not the note's. Sounds are made once, when their file loads.
/// </remarks>
public static class Synth
{
    public enum Wave { Sine = 0, Square = 1, Triangle = 2, Saw = 3, Noise = 4 }

    /// <summary>The shortest fade in or out of a note: 4 ms, too short to hear as a fade, long enough not to click.</summary>
    public const float MinRampSeconds = 0.004f;

    /// <summary>One note's shape.</summary>
    public readonly record struct Voice(Wave wave, float volume, float attack, float release);

    /// <summary>Adds a note of <paramref name="frequency"/> Hz into <paramref name="into"/> from <paramref name="start"/> for <paramref name="count"/> samples.</summary>
    public static void AddNote(float[] into, int start, int count, float frequency, Voice voice, ref uint noise)
    {
        count = Math.Min(count, into.Length - start);
        if (count <= 0)
            return;
        // A note shorter than its two ramps fades for half its length each way.
        int shortest = Math.Max(1, (int)(MinRampSeconds * AudioClip.SampleRate));
        int attack = Math.Min(Math.Max(shortest, (int)(voice.attack * AudioClip.SampleRate)), Math.Max(1, count / 2));
        int release = Math.Min(Math.Max(shortest, (int)(voice.release * AudioClip.SampleRate)), Math.Max(1, count / 2));
        double step = frequency / AudioClip.SampleRate;
        double[]? harmonics = voice.wave is Wave.Square or Wave.Saw ? Harmonics(voice.wave, step, count) : null;
        float held = 0f;
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            // From 0 before the first sample to 0 after the last: the note begins and ends at silence, on a
            // raised-cosine ramp, whose spread of frequencies falls off faster than a straight ramp's.
            float ramp = MathF.Min(1f, MathF.Min((i + 0.5f) / attack, (count - i - 0.5f) / release));
            float env = ramp >= 1f ? 1f : 0.5f - 0.5f * MathF.Cos(MathF.PI * ramp);
            double before = phase;
            phase += step;
            float s = voice.wave switch
            {
                Wave.Square or Wave.Saw => (float)harmonics![i],
                Wave.Triangle => (float)(4.0 * Math.Abs(phase % 1.0 - 0.5) - 1.0),
                Wave.Noise => Math.Floor(phase) != Math.Floor(before) || i == 0 ? held = NextNoise(ref noise) : held,
                _ => MathF.Sin((float)(2.0 * Math.PI * (phase % 1.0))),
            };
            into[start + i] += voice.volume * env * s;
        }
    }

    // A square (0.6 high, -0.6 low) or a rising saw (from -0.7 to 0.7) at `step` cycles a sample, as the sum of
    // its harmonics below half the sample rate: square 4/pi sin(kx)/k over odd k, saw -2/pi sin(kx)/k over all.
    // One period is summed into a table eight points a sample (each harmonic's sine run by its recurrence, one
    // multiply a point), and the note reads it at its phase: a low note's hundreds of harmonics are added over
    // one period, not over every sample of the note.
    private const double TablePointsPerSample = 8.0;

    // The work a note's table may take, in harmonic-points a sample of the note: a note of a few periods keeps
    // dozens of harmonics a period, a sub-audio note in a file (a fraction of a hertz) cannot take hours to make.
    private const long WorkPerSample = 256;

    private static double[] Harmonics(Wave wave, double step, int count)
    {
        int size = Math.Clamp((int)Math.Ceiling(TablePointsPerSample / step), 16, 1 << 16);
        var table = new double[size + 1];
        bool square = wave == Wave.Square;
        double scale = square ? 0.6 * 4.0 / Math.PI : -0.7 * 2.0 / Math.PI;
        long harmonics = Math.Max(1L, WorkPerSample * Math.Max(count, 64) / size);
        for (int k = 1; k * step < 0.5 && (square ? (k + 1) / 2 : k) <= harmonics; k += square ? 2 : 1)
        {
            double w = 2.0 * Math.PI * k / size, twoCos = 2.0 * Math.Cos(w), gain = scale / k;
            double previous = 0.0, current = 0.0, next = Math.Sin(w);
            for (int j = 0; j < size; j++)
            {
                table[j] += gain * current;
                (previous, current, next) = (current, next, twoCos * next - current);
            }
        }
        table[size] = table[0];
        var samples = new double[count];
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            // The first sample is one step in, as the phase of every other wave is.
            phase += step;
            double at = phase % 1.0 * size;
            int j = (int)at;
            samples[i] = table[j] + (table[j + 1] - table[j]) * (at - j);
        }
        return samples;
    }

    // Xorshift: the same numbers for the same seed on every machine.
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
