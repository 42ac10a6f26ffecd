namespace Kingsmarch.Engine;

/// <summary>A sound started: its clip, the group it plays through, and how long after now it begins to sound.</summary>
public readonly record struct SoundStart(AudioClip clip, string? group, double delaySeconds);

/// <summary>The world's audio: mixes the playing sources, one-shots and group volumes into mono samples for an output device.</summary>
/// <remarks>
/// Mixing is pulled by the host (<see cref="Render"/>), on the sound device's own thread in the window, so a slow
/// frame does not starve the speaker; headless worlds advance it with the clock so playback state stays true.
/// Everything that changes what plays takes <see cref="gate"/>, as mixing does.
/// </remarks>
public sealed class AudioMix
{
    /// <summary>Held while the mix plays on and by whatever changes what it plays (sources started, stopped, moved).</summary>
    internal readonly Lock gate = new();

    private readonly record struct OneShot(AudioSource source, AudioClip clip, float volume, int position);

    // The rest of a clip cut off, played on for a moment while its level falls to silence.
    private readonly record struct Fade(AudioClip clip, int position, float volume, string? group, int left);

    /// <summary>How long a sound cut off (stopped, started over, its source gone) takes to fall silent: 5 ms, no click.</summary>
    public const int FadeSamples = AudioClip.SampleRate / 200;

    private readonly List<Fade> fades = new(32);

    private readonly List<AudioSource> sources = new(32);
    private readonly List<OneShot> oneShots = new(32);
    private readonly Dictionary<string, float> groupDecibels = new(StringComparer.Ordinal);

    /// <summary>The output's name, for the log ("silent" without a device).</summary>
    public string outputName { get; internal set; } = "silent";

    private readonly Dictionary<string, string> exposed = new(StringComparer.Ordinal);

    /// <summary>Names a decibel parameter ("musicVolume") that sets the level of a group ("music").</summary>
    public void ExposeParameter(string parameter, string group) => exposed[parameter] = group;

    /// <summary>Sets an exposed parameter; false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!exposed.TryGetValue(parameter, out string? group))
            return false;
        SetGroupVolume(group, decibels);
        return true;
    }

    /// <summary>Reads an exposed parameter; false when no parameter has that name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        decibels = 0f;
        if (!exposed.TryGetValue(parameter, out string? group))
            return false;
        decibels = GetGroupVolume(group);
        return true;
    }

    /// <summary>Sets a group's level in decibels (-80 dB or lower is silence, 0 dB full).</summary>
    public void SetGroupVolume(string group, float decibels)
    {
        lock (gate)
            groupDecibels[group] = decibels;
    }

    /// <summary>A group's level in decibels (0 when never set).</summary>
    public float GetGroupVolume(string group)
    {
        lock (gate)
            return GroupDecibels(group);
    }

    private float GroupDecibels(string group) => groupDecibels.TryGetValue(group, out float db) ? db : 0f;

    /// <summary>Decibels to a gain factor: 0 dB is 1, -80 dB or lower is 0.</summary>
    public static float Gain(float decibels) => decibels <= -80f ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>How many samples the mix has moved on since it was made: its own clock, which the output keeps ahead of the speaker by what it has queued.</summary>
    public long samplesPlayed { get; private set; }

    /// <summary>Sources and one-shots currently sounding or waiting to.</summary>
    public int voiceCount
    {
        get
        {
            lock (gate)
                return sources.Count + oneShots.Count;
        }
    }

    /// <summary>Told of every sound as it is started (a source's clip or a one-shot), for a log of what was played when.</summary>
    public event Action<SoundStart>? started;

    // Called with the gate held.
    internal void Track(AudioSource s)
    {
        if (!sources.Contains(s))
            sources.Add(s);
    }

    // Outside the gate: a listener may take its time without holding up the sound.
    internal void Announce(AudioClip clip, string? group, long delaySamples) =>
        started?.Invoke(new SoundStart(clip, group, delaySamples / (double)AudioClip.SampleRate));

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volume)
    {
        lock (gate)
        {
            oneShots.Add(new OneShot(s, clip, volume, 0));
            s.oneShotsPlaying++;
        }
        Announce(clip, s.outputGroup, 0);
    }

    private float GroupGain(AudioSource s) => GroupGain(s.outputGroup);

    private float GroupGain(string? group) => group is null ? 1f : Gain(GroupDecibels(group));

    // Called with the gate held.
    internal void FadeOut(AudioClip clip, int position, float volume, string? group)
    {
        if (position < clip.samples.Length)
            fades.Add(new Fade(clip, position, volume, group, FadeSamples));
    }

    /// <summary>
    /// Moves playback on by <paramref name="count"/> samples exactly as <see cref="Render"/> would (delays, ends,
    /// loops, one-shots), without mixing: a world with no device to hear it need not add up its samples.
    /// </summary>
    public void Advance(int count)
    {
        lock (gate)
            Play(default, count);
    }

    /// <summary>Mixes the next <paramref name="buffer"/>.Length samples into <paramref name="buffer"/> (overwriting it) and advances playback.</summary>
    public void Render(Span<float> buffer)
    {
        buffer.Clear();
        lock (gate)
            Play(buffer, buffer.Length);
        for (int n = 0; n < buffer.Length; n++)
            buffer[n] = Math.Clamp(buffer[n], -1f, 1f);
    }

    // Moves every voice on by count samples, adding each run of samples it plays into mixInto when that is not
    // empty; the bookkeeping is the same either way, so a silent world keeps the state a heard one would.
    private void Play(Span<float> mixInto, int count)
    {
        bool mixing = !mixInto.IsEmpty;
        samplesPlayed += count;
        for (int i = sources.Count - 1; i >= 0; i--)
        {
            AudioSource s = sources[i];
            if (!s.playing || s.playingClip is null || s.isDestroyed)
            {
                sources.RemoveAt(i);
                continue;
            }
            float gain = mixing ? s.volume * GroupGain(s) : 0f;
            float[] samples = s.playingClip.samples;
            int waited = (int)Math.Min(count, s.delaySamples);
            s.delaySamples -= waited;
            int n = waited;
            while (n < count)
            {
                if (s.position >= samples.Length)
                {
                    if (!s.loop || samples.Length == 0)
                    {
                        s.playing = false;
                        break;
                    }
                    s.position = 0;
                }
                int take = Math.Min(count - n, samples.Length - s.position);
                if (mixing)
                    MixRun(mixInto.Slice(n, take), samples.AsSpan(s.position, take), gain);
                s.position += take;
                n += take;
            }
            if (!s.playing)
                sources.RemoveAt(i);
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            OneShot o = oneShots[i];
            if (o.source.isDestroyed)
            {
                oneShots.RemoveAt(i);
                o.source.oneShotsPlaying--;
                FadeOut(o.clip, o.position, o.volume * o.source.volume, o.source.outputGroup);
                continue;
            }
            float[] samples = o.clip.samples;
            int p = o.position;
            int take = p >= samples.Length ? 0 : (int)Math.Min(count, (long)samples.Length - p);
            if (mixing && take > 0)
                MixRun(mixInto[..take], samples.AsSpan(p, take), o.volume * o.source.volume * GroupGain(o.source));
            p += take;
            if (p >= samples.Length)
            {
                oneShots.RemoveAt(i);
                o.source.oneShotsPlaying--;
            }
            else
                oneShots[i] = o with { position = p };
        }
        for (int i = fades.Count - 1; i >= 0; i--)
        {
            Fade f = fades[i];
            int take = Math.Min(Math.Min(count, f.left), f.clip.samples.Length - f.position);
            if (mixing && take > 0)
            {
                float gain = f.volume * GroupGain(f.group);
                for (int k = 0; k < take; k++)
                    mixInto[k] += f.clip.samples[f.position + k] * gain * (f.left - k) / FadeSamples;
            }
            if (take >= f.left || f.position + take >= f.clip.samples.Length)
                fades.RemoveAt(i);
            else
                fades[i] = f with { position = f.position + take, left = f.left - take };
        }
    }

    private static void MixRun(Span<float> into, ReadOnlySpan<float> samples, float gain)
    {
        for (int k = 0; k < into.Length; k++)
            into[k] += samples[k] * gain;
    }
}
