using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Services;

/// <summary>What a player hears of level 1's first ten seconds, mixed as the sound output mixes it.</summary>
public sealed class LevelSoundTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-sound-", create: false);
    private string data => dataFolder.path;

    public void Dispose()
    {
        dataFolder.Dispose();
    }

    // The root mean square and the peak of the first ten seconds, with both volumes at the given level.
    private (double rms, float peak) Listen(float decibels)
    {
        Directory.CreateDirectory(data);
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
        {
            seed.world.store.SetFloat(PersistenceManager.MusicVolumeKey, decibels);
            seed.world.store.SetFloat(PersistenceManager.SFXVolumeKey, decibels);
        }
        using HeadlessHost host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: data);
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        var buffer = new float[(int)(AudioClip.SampleRate * 0.02f)];
        double sum = 0;
        long count = 0;
        float peak = 0f;
        for (int frame = 0; frame < 500; frame++)
        {
            host.Step();
            host.world.audio.Render(buffer);
            foreach (float v in buffer)
            {
                sum += v * v;
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            count += buffer.Length;
        }
        Directory.Delete(data, recursive: true);
        return (Math.Sqrt(sum / count), peak);
    }

    [Fact]
    public void Level_one_is_silent_at_the_stored_default_and_clearly_heard_once_the_volumes_are_raised()
    {
        (double quiet, _) = Listen(-80f);
        Assert.Equal(0.0, quiet);

        // The music and the warrior circle's spawns over it: heard, and not clipped.
        (double rms, float peak) = Listen(0f);
        Assert.True(rms > 0.02, $"rms {rms}");
        Assert.True(peak < 1f, $"peak {peak}");
    }
}
