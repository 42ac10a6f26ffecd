namespace Kingsmarch.Engine;

/// <summary>Plays clips into the world's audio mix: one main clip (looping or not) plus any number of one-shots.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    /// <summary>Volume 0..1.</summary>
    [ContentRange(0, 4)]
    public float volume = 1f;

    public bool loop;
    public bool playOnAwake;

    /// <summary>The mixer group this source plays through ("sfx", "music" ...); null plays at full group volume.</summary>
    public string? outputGroup;

    internal int position;
    internal long delaySamples;
    internal bool playing;
    // The clip the mix is playing: the field may be given another before the next Play, and the one cut off fades.
    internal AudioClip? playingClip { get; private set; }
    internal int oneShotsPlaying;

    /// <summary>One-shots sounding on this source now.</summary>
    public int oneShotCount => oneShotsPlaying;

    /// <summary>True while the main clip plays (or waits for its delayed start) or a one-shot sounds on this source.</summary>
    public bool isPlaying => playing || oneShotsPlaying > 0;

    /// <summary>Seconds into the main clip; setting it moves the playback position.</summary>
    public float time
    {
        get => position / (float)AudioClip.SampleRate;
        set
        {
            int samples = (int)(Math.Max(0f, value) * AudioClip.SampleRate);
            lock (world.audio.gate)
                position = clip is null ? 0 : Math.Min(samples, clip.sampleCount);
        }
    }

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
        if (clip is not { } starting)
            return;
        long delay = (long)Math.Min(delayInSamples, (ulong)long.MaxValue);
        lock (world.audio.gate)
        {
            // A playing source starts over (what it was playing fades out); a stopped one plays from its position
            // (0 after Stop, or where time was set).
            if (playing)
                FadeOut();
            if (playing || position >= starting.sampleCount)
                position = 0;
            delaySamples = delay;
            playing = true;
            playingClip = starting;
            world.audio.Track(this);
        }
        world.audio.Announce(starting, outputGroup, delay);
    }

    /// <summary>Starts the main clip after <paramref name="seconds"/>.</summary>
    public void PlayDelayed(float seconds) => Play((ulong)Math.Max(0, seconds * AudioClip.SampleRate));

    /// <summary>Stops the main clip and rewinds it (one-shots play on).</summary>
    public void Stop()
    {
        lock (world.audio.gate)
        {
            FadeOut();
            playing = false;
            position = 0;
        }
    }

    // A clip cut off where it sounds would click: the mix plays its next few milliseconds fading to silence.
    // Called with the gate held.
    private void FadeOut()
    {
        if (playing && playingClip is { } sounding && delaySamples == 0 && position > 0 && position < sounding.sampleCount)
            world.audio.FadeOut(sounding, position, volume, outputGroup);
    }

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is not null)
            world.audio.PlayOneShot(this, oneShot, volumeScale);
    }

    protected override void OnDisable()
    {
        lock (world.audio.gate)
        {
            FadeOut();
            playing = false;
        }
    }
}
