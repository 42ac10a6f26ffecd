using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Services;

/// <summary>At the mix the game ships, every event sound stands out over the music, wherever in the music it falls.</summary>
public sealed class EventSoundsOverMusicTests
{
    // The 200 ms after a sound starts against the same 200 ms of music alone: 3 dB more is a sound at least as
    // loud as the music under it.
    private const double AudibleRiseDecibels = 3.0;
    private const int Window = AudioClip.SampleRate / 5;

    [Fact]
    public void Every_event_sound_is_3_dB_over_either_music_wherever_it_starts()
    {
        using HeadlessHost host = GameWorld.Start();
        MusicManager music = Manager<MusicManager>.Of(host.world)!;
        AudioClip[] tunes = [music.gameplayMusic!.clip!, music.levelCompleteMusic!.clip!];
        string[] events = Directory.GetFiles(Path.Combine(RepoContent.Folder(), "Audio"), "*.json")
            .Select(f => "Audio/" + Path.GetFileNameWithoutExtension(f))
            .Where(path => tunes.All(t => t.resourcePath != path))
            .Order(StringComparer.Ordinal).ToArray();
        Assert.True(events.Length >= 20, $"only {events.Length} event sounds found");

        var quiet = new List<string>();
        foreach (string path in events)
        {
            AudioClip sound = host.world.resources.LoadAsset<AudioClip>(path)!;
            foreach (AudioClip tune in tunes)
            {
                double rise = WorstRise(sound.samples, tune.samples);
                if (rise < AudibleRiseDecibels)
                    quiet.Add($"{path} over {tune.resourcePath}: {rise:0.0} dB");
            }
        }
        Assert.True(quiet.Count == 0, "not heard over the music: " + string.Join("; ", quiet));
    }

    // The least the sound raises the level of its first 200 ms, started at every sixteenth of a second of the tune.
    private static double WorstRise(float[] sound, float[] tune)
    {
        double worst = double.PositiveInfinity;
        for (int start = 0; start + Window <= tune.Length; start += AudioClip.SampleRate / 16)
        {
            double alone = 0, together = 0;
            for (int k = 0; k < Window; k++)
            {
                double m = tune[start + k], both = m + (k < sound.Length ? sound[k] : 0f);
                alone += m * m;
                together += both * both;
            }
            worst = Math.Min(worst, 10 * Math.Log10(together / alone));
        }
        return worst;
    }
}
