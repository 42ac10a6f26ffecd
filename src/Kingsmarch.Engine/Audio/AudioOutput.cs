namespace Kingsmarch.Engine;

/// <summary>Where the world's mixed sound goes: a device on the desktop, nowhere when headless or without one.</summary>
public interface IAudioOutput
{
    /// <summary>A short name for the log.</summary>
    string name { get; }

    /// <summary>Takes the sound of the frame that just ran (<paramref name="realSeconds"/> long) from <paramref name="mix"/>.</summary>
    void Pump(AudioMix mix, float realSeconds);
}

/// <summary>Plays nothing but keeps playback moving with real time, so sources start, end and loop as they would.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private double owed;

    public string name => "silent";

    public void Pump(AudioMix mix, float realSeconds)
    {
        owed += realSeconds * AudioClip.SampleRate;
        int samples = (int)owed;
        owed -= samples;
        if (samples > 0)
            mix.Advance(samples);
    }
}
