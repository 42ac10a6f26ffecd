using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kingsmarch.Engine;
using Raylib_cs;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Plays the world's mix on raylib's audio device. The device's own thread asks for samples as it needs them and
/// the mix is rendered then, so the sound keeps time with the speaker whatever a frame costs: a slow frame
/// neither starves it (a gap) nor queues up sound to be heard late.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    // The device's callback carries no pointer of ours: it plays the mix the window's world handed over last.
    private static volatile AudioMix? playing;
    // A fault met on the device's thread, reported on the game's (an exception must not leave a native callback).
    private static volatile Exception? fault;

    private readonly AudioStream stream;
    private readonly Action<string> log;
    private bool broken;

    private RaylibAudioOutput(AudioStream stream, Action<string> log)
    {
        this.stream = stream;
        this.log = log;
    }

    public string name => "raylib";

    /// <summary>Opens the device; on a machine without one, the silent output and one log line.</summary>
    public static IAudioOutput Open(Action<string> log)
    {
        // Without a sound card, ALSA would print a page of errors before raylib gives up.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && Environment.GetEnvironmentVariable("PULSE_SERVER") is null)
        {
            log("Audio: no output device; the game runs silent");
            return new SilentAudioOutput();
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log("Audio: no output device; the game runs silent");
            return new SilentAudioOutput();
        }
        AudioStream s = Raylib.LoadAudioStream(AudioClip.SampleRate, 32, 1);
        Raylib.SetAudioStreamCallback(s, &Fill);
        Raylib.PlayAudioStream(s);
        log("Audio: raylib output device, 44100 Hz mono");
        return new RaylibAudioOutput(s, log);
    }

    public void Pump(AudioMix mix, float realSeconds)
    {
        if (fault is { } e)
        {
            fault = null;
            broken = true;
            log($"Audio: the sound stopped: {e.GetType().Name}: {e.Message}");
        }
        // Once broken, silent for the rest of the run rather than failing again and again.
        playing = broken ? null : mix;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* data, uint frames)
    {
        var into = new Span<float>(data, (int)frames);
        AudioMix? mix = playing;
        if (mix is null)
        {
            into.Clear();
            return;
        }
        try
        {
            mix.Render(into);
        }
        catch (Exception e)
        {
            into.Clear();
            playing = null;
            fault = e;
        }
    }

    public void Dispose()
    {
        playing = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
