using Kingsmarch.Engine;
using Raylib_cs;

namespace Kingsmarch.Desktop.Platform;

/// <summary>Streams the world's mix to raylib's audio device, keeping its buffers full.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int Chunk = 1024;
    private readonly AudioStream stream;
    private readonly float[] buffer = new float[Chunk];

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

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
        Raylib.SetAudioStreamBufferSizeDefault(Chunk);
        AudioStream s = Raylib.LoadAudioStream(AudioClip.SampleRate, 32, 1);
        Raylib.PlayAudioStream(s);
        log("Audio: raylib output device, 44100 Hz mono");
        return new RaylibAudioOutput(s);
    }

    public void Pump(AudioMix mix, float realSeconds)
    {
        // The device pulls at its own pace; fill every buffer it has finished with.
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            mix.Render(buffer);
            fixed (float* p = buffer)
                Raylib.UpdateAudioStream(stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
