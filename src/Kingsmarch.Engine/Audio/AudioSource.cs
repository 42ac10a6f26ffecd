namespace Kingsmarch.Engine;

/// <summary>Plays clips into the world's audio mix: one main clip (looping or not) plus any number of one-shots.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    /// <summary>Volume 0..1.</summary>
    public float volume = 1f;

    public bool loop;
    public bool playOnAwake;

    /// <summary>The mixer group this source plays through ("sfx", "music" ...); null plays at full group volume.</summary>
    public string? outputGroup;

    internal int position;
    internal long delaySamples;
    internal bool playing;

    /// <summary>True while the main clip plays (or waits for its delayed start).</summary>
    public bool isPlaying => playing;

    /// <summary>Seconds into the main clip.</summary>
    public float time => position / (float)AudioClip.SampleRate;

    protected override void Awake()
    {
        if (playOnAwake)
            Play();
    }

    /// <summary>Starts the main clip from its beginning.</summary>
    public void Play() => Play(0UL);

    /// <summary>Starts the main clip after <paramref name="delayInSamples"/> samples (44,100 a second).</summary>
    public void Play(ulong delayInSamples)
    {
        if (clip is null)
            return;
        position = 0;
        delaySamples = (long)Math.Min(delayInSamples, (ulong)long.MaxValue);
        playing = true;
        world.audio.Track(this);
    }

    /// <summary>Starts the main clip after <paramref name="seconds"/>.</summary>
    public void PlayDelayed(float seconds) => Play((ulong)Math.Max(0, seconds * AudioClip.SampleRate));

    /// <summary>Stops the main clip (one-shots play on).</summary>
    public void Stop() => playing = false;

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is not null)
            world.audio.PlayOneShot(this, oneShot, volumeScale);
    }

    protected override void OnDisable() => playing = false;
}
