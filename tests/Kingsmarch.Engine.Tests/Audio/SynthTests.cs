namespace Kingsmarch.Engine.Tests.Audio;

public sealed class SynthTests
{
    private const int Rate = AudioClip.SampleRate;

    private static float[] Note(Synth.Wave wave, float frequency, float seconds, float attack = 0f, float release = 0f)
    {
        var samples = new float[(int)(seconds * Rate)];
        uint noise = 1;
        Synth.AddNote(samples, 0, samples.Length, frequency, new Synth.Voice(wave, 1f, attack, release), ref noise);
        return samples;
    }

    // The square as it was made before it was band-limited: the reference the aliasing is measured against.
    private static float[] NaiveSquare(float frequency, int count)
    {
        var samples = new float[count];
        double phase = 0, step = frequency / Rate;
        for (int i = 0; i < count; i++)
        {
            phase += step;
            samples[i] = phase % 1.0 < 0.5 ? 0.6f : -0.6f;
        }
        return samples;
    }

    // The share of a steady tone's energy that lies away from its harmonics (what folded back from past half
    // the sample rate), from a Blackman-Harris-windowed spectrum of the samples from `from` on (its side lobes,
    // 92 dB down, keep the harmonics' own energy out of the measure).
    private static double AliasedShare(float[] samples, int from, double frequency)
    {
        const int n = 4096;
        double total = 0, aliased = 0;
        for (int bin = 1; bin < n / 2; bin++)
        {
            double re = 0, im = 0, w = 2 * Math.PI * bin / n;
            for (int i = 0; i < n; i++)
            {
                double a = 2 * Math.PI * i / (n - 1);
                double window = 0.35875 - 0.48829 * Math.Cos(a) + 0.14128 * Math.Cos(2 * a) - 0.01168 * Math.Cos(3 * a);
                double x = samples[from + i] * window;
                re += x * Math.Cos(w * i);
                im -= x * Math.Sin(w * i);
            }
            double power = re * re + im * im;
            total += power;
            double hz = bin * (double)Rate / n;
            double nearest = Math.Round(hz / frequency) * frequency;
            if (Math.Abs(hz - nearest) > 4.0 * Rate / n)
                aliased += power;
        }
        return aliased / total;
    }

    [Theory]
    [InlineData(1760f)]
    [InlineData(3520f)]
    public void A_square_folds_back_at_least_30_dB_less_than_the_naive_one(float frequency)
    {
        float[] banded = Note(Synth.Wave.Square, frequency, 0.2f);
        float[] naive = NaiveSquare(frequency, banded.Length);

        double before = AliasedShare(naive, 2000, frequency), after = AliasedShare(banded, 2000, frequency);

        double db = 10 * Math.Log10(before / after);
        Assert.True(db >= 30, $"aliasing {10 * Math.Log10(before):0.0} dB before, {10 * Math.Log10(after):0.0} dB after: {db:0.0} dB less");
    }

    // Whatever attack and release the file asks for, a note starts and ends at silence, with no jump between
    // samples larger than the ramp allows.
    [Theory]
    [InlineData(Synth.Wave.Square)]
    [InlineData(Synth.Wave.Saw)]
    [InlineData(Synth.Wave.Sine)]
    [InlineData(Synth.Wave.Triangle)]
    [InlineData(Synth.Wave.Noise)]
    public void Every_note_fades_in_and_out_so_nothing_clicks(Synth.Wave wave)
    {
        float[] s = Note(wave, 440f, 0.1f, attack: 0f, release: 0f);
        int ramp = (int)(Synth.MinRampSeconds * Rate);

        Assert.True(MathF.Abs(s[0]) < 0.02f, $"the first sample is {s[0]}");
        Assert.True(MathF.Abs(s[^1]) < 0.02f, $"the last sample is {s[^1]}");
        for (int i = 1; i < ramp; i++)
        {
            // Within the ramps the level stays under the ramp's rising (and falling) curve.
            float bound = 0.5f - 0.5f * MathF.Cos(MathF.PI * MathF.Min(1f, (i + 1f) / ramp)) + 1e-4f;
            Assert.True(MathF.Abs(s[i]) <= bound, $"sample {i} is {s[i]}");
            Assert.True(MathF.Abs(s[^(i + 1)]) <= bound, $"sample {s.Length - 1 - i} is {s[^(i + 1)]}");
        }
    }

    // A note far below hearing (a fraction of a hertz, as a file may ask) keeps the work of making it bounded,
    // and stays at its wave's level (0.7, and the 9 % a band-limited jump overshoots by).
    [Theory]
    [InlineData(Synth.Wave.Saw, 0.001f, 2f)]
    [InlineData(Synth.Wave.Square, 0.5f, 0.01f)]
    public void A_note_below_hearing_is_made_in_bounded_work(Synth.Wave wave, float frequency, float seconds)
    {
        float[] s = Note(wave, frequency, seconds);
        Assert.All(s, v => Assert.InRange(v, -0.9f, 0.9f));
    }
}
