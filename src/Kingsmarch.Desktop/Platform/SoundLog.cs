using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Writes a line for every sound the window starts: when it begins to sound (Unix time in seconds, its delay
/// included), the frame it was started in, where the mix stood, its group and its clip. A recording of the output
/// timed by the same clock shows whether what is heard comes when it is seen.
/// </summary>
internal sealed class SoundLog : IDisposable
{
    private readonly LineFile file;
    private readonly World world;

    /// <summary>Logs the sounds <paramref name="world"/> starts from now on.</summary>
    internal SoundLog(TextWriter writer, string name, World world, Action<string> stopped)
    {
        file = new LineFile(writer, name, "the sound log", stopped);
        this.world = world;
        file.Write("# unix-seconds frame mix-sample group clip");
        world.audio.started += Write;
    }

    public static bool TryOpen(string path, World world, Action<string> stopped, out SoundLog? log, out string error)
    {
        log = null;
        if (!LineFile.TryCreate(path, "write the sounds to", out StreamWriter? opened, out error))
            return false;
        log = new SoundLog(opened!, path, world, stopped);
        return true;
    }

    private void Write(SoundStart s)
    {
        double now = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        file.Write(string.Create(CultureInfo.InvariantCulture,
            $"{now + s.delaySeconds:0.0000} {world.clock.frameCount} {world.audio.samplesPlayed} {s.group ?? "-"} {s.clip.resourcePath}"));
    }

    public void Dispose()
    {
        world.audio.started -= Write;
        file.Dispose();
    }
}
