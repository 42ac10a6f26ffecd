namespace Kingsmarch.Engine;

/// <summary>
/// The game's own instrument: notes on a few waveforms with an attack and a release, written into a sample
/// buffer. Noise is sample-and-hold at the note's frequency (low notes rumble, high ones hiss), from a fixed
/// seed, so a sound file always makes the same samples.
/// </summary>
public static class Synth
{
    public enum Wave { Sine = 0, Square = 1, Triangle = 2, Saw = 3, Noise = 4 }

    /// <summary>One note's shape.</summary>
    public readonly record struct Voice(Wave wave, float volume, float attack, float release);

    /// <summary>Adds a note of <paramref name="frequency"/> Hz into <paramref name="into"/> from <paramref name="start"/> for <paramref name="count"/> samples.</summary>
    public static void AddNote(float[] into, int start, int count, float frequency, Voice voice, ref uint noise)
    {
        int attack = Math.Max(1, (int)(voice.attack * AudioClip.SampleRate));
        int release = Math.Max(1, (int)(voice.release * AudioClip.SampleRate));
        float held = 0f;
        double phase = 0;
        double step = frequency / AudioClip.SampleRate;
        for (int i = 0; i < count && start + i < into.Length; i++)
        {
            float env = MathF.Min(1f, MathF.Min((i + 1) / (float)attack, (count - i) / (float)release));
            double before = phase;
            phase += step;
            float s = voice.wave switch
            {
                Wave.Square => phase % 1.0 < 0.5 ? 0.6f : -0.6f,
                Wave.Triangle => (float)(4.0 * Math.Abs(phase % 1.0 - 0.5) - 1.0),
                Wave.Saw => (float)(2.0 * (phase % 1.0) - 1.0) * 0.7f,
                Wave.Noise => Math.Floor(phase) != Math.Floor(before) || i == 0 ? held = NextNoise(ref noise) : held,
                _ => MathF.Sin((float)(2.0 * Math.PI * (phase % 1.0))),
            };
            into[start + i] += voice.volume * env * s;
        }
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
