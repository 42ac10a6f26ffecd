using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Audio;

public sealed class AudioMixTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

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
        Assert.Equal(2, host.world.audio.voiceCount);

        host.Run(3);
        Assert.True(src.isPlaying);
        host.Run(3);
        Assert.False(src.isPlaying);
        Assert.Equal(0, host.world.audio.voiceCount);
        Assert.Equal("silent", host.world.audio.outputName);
    }
}
