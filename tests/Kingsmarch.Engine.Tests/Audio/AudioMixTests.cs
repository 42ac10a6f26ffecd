/*
 * Checks the audio mix of a headless world by asking it for buffers and reading the samples. Each
 * test adds sources to a new world, starts clips of one constant level, then calls Render, which
 * both fills the buffer and moves playback on, so the calls must come in playing order. Two tests
 * go without a buffer: one lets the host's steps carry playback, the other calls Advance on a
 * second world and compares it with a rendered one. One test renders from a second thread while
 * the test thread changes the source.
 */
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Audio;

public sealed class AudioMixTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no voice or group volume
    /// carries over from one case to the next.
    /// </summary>
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// With every sample at one level, an output sample shows directly the gain applied to it, and
    /// a zero shows that nothing was playing there.
    /// </summary>
    private static AudioClip Constant(float value, int samples) => new("c", Enumerable.Repeat(value, samples).ToArray());

    [Fact]
    public void A_sample_delayed_start_waits_exactly_that_many_samples()
    {
        AudioSource src = new GameObject(host.world, "S").AddComponent<AudioSource>();
        src.clip = Constant(0.5f, 10);
        src.Play(4UL);
        var buffer = new float[8];

        host.world.audio.Render(buffer);

        Assert.Equal([0f, 0f, 0f, 0f, 0.5f, 0.5f, 0.5f, 0.5f], buffer);
    }

    [Fact]
    public void Every_start_is_told_with_its_clip_group_and_delay()
    {
        var heard = new List<SoundStart>();
        host.world.audio.started += heard.Add;
        AudioSource src = new GameObject(host.world, "S").AddComponent<AudioSource>();
        src.outputGroup = "music";
        AudioClip tune = Constant(0.5f, 10), chime = Constant(0.25f, 10);
        src.clip = tune;
        // The delay is given in samples but told in seconds: half of SampleRate samples arrives in
        // the notice as 0.5.
        src.Play((ulong)AudioClip.SampleRate / 2);
        // A one-shot takes the source's group but not the delay of the Play before it, so its
        // notice says 0.0.
        src.PlayOneShot(chime);

        Assert.Equal([new SoundStart(tune, "music", 0.5), new SoundStart(chime, "music", 0.0)], heard);
    }

    // The window's sound device mixes on a thread of its own while the game starts, stops and swaps clips.
    [Fact]
    public void Mixing_on_another_thread_while_sources_change_never_fails_or_reads_past_a_clip()
    {
        AudioSource src = new GameObject(host.world, "S").AddComponent<AudioSource>();
        // Two clips are shorter than the 441-sample buffer and one is much longer, so a position
        // reached in the 5000-sample clip lies far past the end of the one swapped in.
        AudioClip[] clips = [Constant(0.5f, 3), Constant(0.25f, 5000), Constant(0.1f, 40)];
        // Written by the device thread and read by the test thread. The exception is kept here
        // because one that escapes a thread's own delegate would end the whole test process.
        Exception? failed = null;
        using var done = new CancellationTokenSource();
        var device = new Thread(() =>
        {
            var buffer = new float[441];
            try
            {
                while (!done.IsCancellationRequested)
                    host.world.audio.Render(buffer);
            }
            catch (Exception e)
            {
                failed = e;
            }
        });
        device.Start();
        // Stops early once the mixing thread has failed. The stop case is tested first, so i = 9
        // stops the source although 9 also divides by 3.
        for (int i = 0; i < 200_000 && failed is null; i++)
        {
            src.clip = clips[i % clips.Length];
            if (i % 5 == 4)
                src.Stop();
            else if (i % 3 == 0)
                src.PlayOneShot(clips[(i + 1) % clips.Length]);
            else
                src.Play();
            // Seeks between 0 and 0.06 seconds, which at any usual audio rate is past the end of
            // the 3-sample clip.
            src.time = i % 7 * 0.01f;
        }
        done.Cancel();
        // Waits for the thread to end before its result is read, so no later Render can still fail
        // or move the source on.
        device.Join();

        Assert.Null(failed);
        src.Stop();
        Assert.Equal(0f, src.time);
    }

    // A sound cut off where it sounds (stopped, started over, its object switched off) falls to silence over a
    // few milliseconds instead of jumping to it, which would click.
    [Theory]
    [InlineData("stop")]
    [InlineData("again")]
    [InlineData("off")]
    public void A_sound_cut_off_fades_out_instead_of_stopping_dead(string how)
    {
        AudioSource src = new GameObject(host.world, "S").AddComponent<AudioSource>();
        src.clip = Constant(0.5f, 10_000);
        // The first buffer leaves the source sounding at its full 0.5, so the cut that follows has
        // a level to fall from.
        src.Play();
        var before = new float[100];
        host.world.audio.Render(before);
        switch (how)
        {
            case "stop": src.Stop(); break;
            // The new clip is silent, so what is heard afterwards can only be the tail of the
            // sound that was cut off.
            case "again": src.clip = Constant(0f, 10_000); src.Play(); break;
            default: src.gameObject.SetActive(false); break;
        }
        // Ten samples longer than the fade, so the last sample must already be silent.
        var after = new float[AudioMix.FadeSamples + 10];

        host.world.audio.Render(after);

        Assert.Equal(0.5f, before[^1]);
        Assert.InRange(after[0], 0.49f, 0.5f);
        // The level may only fall or hold, and by less than 0.01 a sample; a dead stop would show
        // as one drop of 0.5.
        for (int i = 1; i < after.Length; i++)
            Assert.True(after[i] <= after[i - 1] && after[i - 1] - after[i] < 0.01f, $"sample {i}: {after[i - 1]} then {after[i]}");
        Assert.Equal(0f, after[^1]);
    }

    /// <summary>
    /// Gain is 10^(dB/20), so -6.0206 dB halves 0.8 to 0.4. The comparison keeps three decimals, so
    /// at -80 dB even the plain formula's 0.00008 would count as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void Group_volumes_in_decibels_scale_their_sources(float db, float gain)
    {
        AudioSource src = new GameObject(host.world, "S").AddComponent<AudioSource>();
        src.outputGroup = "sfx";
        src.clip = Constant(0.8f, 4);
        host.world.audio.SetGroupVolume("sfx", db);
        src.Play();
        var buffer = new float[1];

        host.world.audio.Render(buffer);

        Assert.Equal(0.8f * gain, buffer[0], 3);
    }

    [Fact]
    public void Headless_playback_still_ends_one_shots_and_clips_on_time()
    {
        AudioSource src = new GameObject(host.world, "S").AddComponent<AudioSource>();
        src.clip = AudioClip.Tone("beep", 440f, 0.1f);
        src.Play();
        src.PlayOneShot(AudioClip.Tone("click", 880f, 0.05f));
        // The clip and the one-shot count as two voices, though one source plays both.
        Assert.Equal(2, host.world.audio.voiceCount);

        // Three steps must fall short of the beep's 0.1 seconds and six must cover it, so the test
        // rests on a step of about a sixtieth of a second or a little more.
        host.Run(3);
        Assert.True(src.isPlaying);
        host.Run(3);
        Assert.False(src.isPlaying);
        Assert.Equal(0, host.world.audio.voiceCount);
        Assert.Equal("silent", host.world.audio.outputName);
    }

    // A silent world only moves playback on; it must end, loop and wait exactly as mixing does, in any steps.
    [Theory]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    [InlineData(new[] { 3, 7, 2, 9, 1 })]
    [InlineData(new[] { 10, 10, 10 })]
    [InlineData(new[] { 64 })]
    public void Moving_playback_on_without_mixing_leaves_what_mixing_leaves(int[] steps)
    {
        (AudioSource once, AudioSource looped, AudioSource delayed) Play(World world)
        {
            AudioSource Source(string name, int samples, bool loop)
            {
                AudioSource s = new GameObject(world, name).AddComponent<AudioSource>();
                s.clip = Constant(0.1f, samples);
                s.loop = loop;
                return s;
            }
            // The lengths make ends and loop points fall inside some steps and on the edge of
            // others. The delayed clip ends at sample 6 + 5 = 11, as does the longer one-shot, and
            // every list of steps adds up to at least 12, so only the loop outlives it.
            AudioSource once = Source("once", 9, false), looped = Source("looped", 7, true), delayed = Source("delayed", 5, false);
            once.Play();
            looped.Play();
            delayed.Play(6UL);
            once.PlayOneShot(Constant(0.2f, 4));
            looped.PlayOneShot(Constant(0.2f, 11));
            return (once, looped, delayed);
        }
        using HeadlessHost other = TestWorld.Create();
        var mixed = Play(host.world);
        var moved = Play(other.world);
        foreach (int n in steps)
        {
            // Both worlds move by the same n before they are compared, so a difference shows at
            // the step that caused it.
            host.world.audio.Render(new float[n]);
            other.world.audio.Advance(n);
            foreach ((AudioSource a, AudioSource b) in new[] { (mixed.once, moved.once), (mixed.looped, moved.looped), (mixed.delayed, moved.delayed) })
            {
                Assert.Equal(a.isPlaying, b.isPlaying);
                Assert.Equal(a.oneShotCount, b.oneShotCount);
                Assert.Equal(a.time, b.time);
            }
            Assert.Equal(host.world.audio.voiceCount, other.world.audio.voiceCount);
        }
        // By the end the plain clips and the one-shots have finished; the looped clip goes on.
        Assert.Equal(1, other.world.audio.voiceCount);
    }
}
