/*
 * Holds the ScaleEaser component to the behaviour of the general scale tween, then checks its
 * immediate, restarted and stopped states. The host's frames drive both, so they must start
 * between the same two frames to be comparable. Each test gets its own world, disposed afterwards.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Tweening;

public sealed class ScaleEaserTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.OutBounce)]
    public void It_follows_the_scale_tween_frame_by_frame_then_switches_itself_off(Ease ease)
    {
        GameObject tweened = new(host.world, "Tweened"), eased = new(host.world, "Eased");
        tweened.transform.localScale = eased.transform.localScale = new Vector3(0.5f);
        ScaleEaser easer = eased.AddComponent<ScaleEaser>();
        host.Step();

        host.world.tweens.Scale(tweened.transform, new Vector3(2f, 3f, 4f), 0.3f).SetEase(ease);
        easer.Play(new Vector3(2f, 3f, 4f), 0.3f, ease);
        // The 0.3 s take 15 frames; the other five check that the final scale holds. The
        // comparison is exact, so both must compute the scale in the same way.
        for (int frame = 0; frame < 20; frame++)
        {
            host.Step();
            Assert.Equal(tweened.transform.localScale, eased.transform.localScale);
        }
        Assert.Equal(new Vector3(2f, 3f, 4f), eased.transform.localScale);
        Assert.False(easer.isPlaying);
        Assert.False(easer.enabled);
    }

    [Fact]
    public void A_zero_duration_sets_the_target_at_once_and_a_second_play_starts_from_where_it_stands()
    {
        GameObject go = new(host.world, "G");
        ScaleEaser easer = go.AddComponent<ScaleEaser>();
        easer.Play(new Vector3(2f), 0f);
        // No frame has run yet, so Play itself must have set the scale.
        Assert.Equal(new Vector3(2f), go.transform.localScale);
        Assert.False(easer.isPlaying);

        easer.Play(new Vector3(4f), 1f, Ease.Linear);
        // Half a second of the way from 2 to 4 gives 3. After Stop, 30 more frames would have
        // reached 4 had it still been running.
        host.Run(25);
        Assert.Equal(3f, go.transform.localScale.X, 3);
        easer.Stop();
        host.Run(30);
        Assert.Equal(3f, go.transform.localScale.X, 3);
    }
}
