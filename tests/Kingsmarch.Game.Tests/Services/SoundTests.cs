/*
 * Covers sound effects, music fades and mixer volumes in a headless world, where time moves only
 * when a test steps or runs the host. Effects go through the static AudioManager.PlaySound, which
 * shares out a fixed set of sources; music reacts to the level events raised on GameController.
 * The tests then read the sources' state, the mixer's voice count or a rendered buffer. The host
 * is made anew for each test, so no player or voice carries over.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Services;

public sealed class SoundTests : IDisposable
{
    private readonly HeadlessHost host = GameWorld.Create();

    public void Dispose() => host.Dispose();

    private static AudioClip Beep(string name = "beep", float seconds = 1f) => AudioClip.Tone(name, 440f, seconds);

    /// <summary>
    /// The count is set on a template, so the instantiated copy already has it when it makes its
    /// sources. They can be used straight away, without a step.
    /// </summary>
    private AudioManager Player(int sources)
    {
        GameObject template = host.world.CreateTemplate("AudioManager");
        template.AddComponent<AudioManager>().audioSourceCount = sources;
        return host.world.Instantiate(template).GetComponent<AudioManager>()!;
    }

    [Fact]
    public void Sources_are_made_at_start_and_the_ninth_overlapping_sound_joins_the_first_source()
    {
        AudioManager player = Player(8);
        Assert.Equal(Enumerable.Range(1, 8).Select(i => $"AudioSource{i}"), player.sources.Select(s => s.name));
        Assert.All(player.sources, s => Assert.Equal("sfx", s.outputGroup));

        // No time passes between the plays, so the first eight sounds are still going when the
        // ninth looks for a source.
        for (int i = 0; i < 9; i++)
            AudioManager.PlaySound(Beep(), 0f);

        Assert.All(player.sources, s => Assert.True(s.isPlaying));
        Assert.Equal(9, host.world.audio.voiceCount);
        // The ninth sound adds a voice to the first source without cutting off the one there: 9
        // voices over 8 sources.
        Assert.Equal(2, player.sources[0].oneShotCount);
    }

    [Fact]
    public void A_delayed_sound_takes_an_idle_source_and_with_all_busy_replaces_the_first()
    {
        AudioManager player = Player(2);
        AudioClip late = Beep("late");
        AudioManager.PlaySound(Beep("now"), 0f);
        // Source 0 is busy with "now", so the delayed clip goes to source 1 and holds it while
        // still waiting to sound.
        AudioManager.PlaySound(late, 0.5f);
        Assert.Same(late, player.sources[1].clip);

        AudioClip later = Beep("later");
        AudioManager.PlaySound(later, 0.25f);
        // With both sources taken, the first gives way and the clip still waiting on source 1 is
        // left alone.
        Assert.Same(later, player.sources[0].clip);
        Assert.Same(late, player.sources[1].clip);
    }

    [Fact]
    public void A_player_made_on_demand_has_no_sources_and_a_second_player_removes_itself()
    {
        // No player exists yet, so this call makes one. Having no sources, it drops the sound,
        // hence the voice count of 0.
        AudioManager.PlaySound(Beep(), 0f);
        AudioManager first = AudioManager.instance!;
        Assert.Empty(first.sources);
        Assert.Equal(0, host.world.audio.voiceCount);

        AudioManager second = Player(4);
        // The newcomer's removal is checked only after a frame has run; the first player stays the
        // instance.
        host.Step();
        Assert.Same(first, AudioManager.instance);
        Assert.True(second.gameObject.isDestroyed);
    }

    /// <summary>
    /// Builds a music manager with two looping 30-second sources, longer than any test here runs,
    /// so playback never wraps. The sources are assigned after the component is added, but before
    /// any level event is raised.
    /// </summary>
    private (MusicManager music, AudioSource gameplay, AudioSource complete) Music()
    {
        var go = new GameObject(host.world, "Music");
        MusicManager music = go.AddComponent<MusicManager>();
        AudioSource Source(string name)
        {
            var s = new GameObject(host.world, name).AddComponent<AudioSource>();
            s.clip = Beep(name, 30f);
            s.loop = true;
            return s;
        }
        music.gameplayMusic = Source("Gameplay");
        music.levelCompleteMusic = Source("Complete");
        return (music, music.gameplayMusic, music.levelCompleteMusic);
    }

    [Fact]
    public void Music_fades_in_on_level_start_and_crosses_over_three_seconds_after_a_win()
    {
        var (_, gameplay, complete) = Music();
        GameController.RaiseLevelStarted(1);
        Assert.True(gameplay.isPlaying);
        Assert.Equal(0f, gameplay.volume);
        host.RunFor(0.5f);
        // The fade lasts one second, so half a second in, the volume is the easing curve at 0.5,
        // compared to two decimals to allow for frame steps.
        Assert.Equal(Easing.Evaluate(Easing.Default, 0.5f), gameplay.volume, 2);
        host.RunFor(1f);
        Assert.Equal(1f, gameplay.volume);

        GameController.RaiseLevelCompleted(1);
        // At 2.9 seconds the win has changed nothing yet. At 3.5 the one-second cross is about
        // half done, and by 4.5 it is over and the gameplay source has stopped.
        host.RunFor(2.9f);
        Assert.Equal(1f, gameplay.volume);
        Assert.False(complete.isPlaying);
        host.RunFor(0.6f);
        Assert.True(complete.isPlaying);
        Assert.InRange(complete.volume, 0.3f, 0.8f);
        Assert.InRange(gameplay.volume, 0.2f, 0.7f);
        host.RunFor(1f);
        Assert.False(gameplay.isPlaying);
        Assert.Equal(1f, complete.volume);
    }

    [Fact]
    public void A_restart_plays_the_gameplay_music_from_the_beginning_with_a_fade_in()
    {
        var (_, gameplay, _) = Music();
        GameController.RaiseLevelStarted(1);
        host.RunFor(2f);
        Assert.True(gameplay.time > 1.9f);

        GameController.RaiseLevelStarted(1);
        // Checked with no frame in between: the event itself rewinds the track and drops the
        // volume.
        Assert.Equal(0f, gameplay.time);
        Assert.Equal(0f, gameplay.volume);
        host.RunFor(1.1f);
        Assert.Equal(1f, gameplay.volume);
    }

    [Fact]
    public void The_mixer_parameters_scale_their_groups_and_minus_80_is_silence()
    {
        AudioMix mix = host.world.audio;
        mix.ExposeParameter("sfxVolume", "sfx");
        Assert.True(mix.SetFloat("sfxVolume", -80f));
        Assert.False(mix.SetFloat("nothing", 0f));
        AudioManager player = Player(1);
        AudioManager.PlaySound(new AudioClip("loud", [1f, 1f, 1f]), 0f);
        var buffer = new float[3];
        mix.Render(buffer);
        // Plain decibel maths would turn -80 into a gain of 0.0001, so full-scale samples would
        // leave a trace. Exact zeros show that -80 is treated as silence.
        Assert.Equal([0f, 0f, 0f], buffer);
        Assert.True(mix.GetFloat("sfxVolume", out float db) && db == -80f);
        Assert.NotNull(player);
    }
}
