namespace Kingsmarch.Engine;

/// <summary>A sound: mono samples in -1..1 at <see cref="SampleRate"/> samples per second.</summary>
public sealed class AudioClip : IAsset
{
    /// <summary>Samples per second of every clip and of the output.</summary>
    public const int SampleRate = 44100;

    public AudioClip(string name, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        resourcePath = name;
        this.samples = samples;
    }

    public string resourcePath { get; }

    public float[] samples { get; }

    public int sampleCount => samples.Length;

    public float length => samples.Length / (float)SampleRate;

    /// <summary>A sine tone with short fades at both ends, for placeholder sounds.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.5f)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var s = new float[n];
        int fade = Math.Min(n / 2, SampleRate / 200);
        for (int i = 0; i < n; i++)
        {
            float env = fade == 0 ? 1f : MathF.Min(1f, MathF.Min(i, n - 1 - i) / (float)fade);
            s[i] = volume * env * MathF.Sin(2f * MathF.PI * frequency * i / SampleRate);
        }
        return new AudioClip(name, s);
    }
}
