/*
 * Covers the world's tween library: moves, values, loops, delays, cancelling, colours and
 * rotations. Tests start tweens through Lib, advance the host frame by frame, and check objects,
 * callbacks and handles between frames. Frames last 0.02 s, so a duration divided by that gives
 * the frame on which a tween should end. Each test has its own world, so Lib.count and errorCount
 * reflect that test alone.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    private Tweener Lib => host.world.tweens;

    private GameObject Make(string name = "T") => new(host.world, name);

    [Fact]
    public void A_move_reaches_its_target_exactly_on_time_and_completes_once()
    {
        GameObject go = Make();
        int completions = 0;
        Lib.Move(go.transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        // One second is 50 frames: 25 reach the middle, after 49 the tween must still be running,
        // and the 50th completes it.
        host.Run(25);
        Assert.Equal(5f, go.transform.position.X, 3);
        host.Run(24);
        Assert.Equal(0, completions);
        host.Step();
        Assert.Equal(1, completions);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.position);
        host.Run(10);
        Assert.Equal(1, completions);
        // A count of zero shows that a finished tween is removed from the library, not just left
        // idle.
        Assert.Equal(0, Lib.count);
    }

    [Fact]
    public void A_ping_pong_cycle_goes_there_and_back_and_ends_where_it_began()
    {
        GameObject go = Make();
        var values = new List<float>();
        bool done = false;
        // One ping-pong loop covers both directions, and the duration is for one of them: ten
        // frames up and ten back, with completion only at the end.
        Lib.Value(go, 0f, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(1, LoopMode.PingPong)
            .OnUpdate((float v) => values.Add(v)).OnComplete(() => done = true);

        host.Run(10);
        Assert.Equal(1f, values.Max(), 4);
        Assert.False(done);
        host.Run(10);
        Assert.True(done);
        Assert.Equal(0f, values[^1], 4);
        // Index 14 is the 15th update, five frames into the way back, so the value is 1 - 0.5.
        Assert.Equal(0.5f, values[14], 3);
    }

    [Fact]
    public void An_endless_ping_pong_never_completes_and_restart_loops_count_cycles()
    {
        GameObject a = Make("A"), b = Make("B");
        bool endlessDone = false;
        int restartsDone = 0;
        float lastB = 0f;
        Lib.Value(a, 0f, 1f, 0.1f).SetLoops(-1, LoopMode.PingPong).OnComplete(() => endlessDone = true);
        Lib.Value(b, 0f, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(3).OnUpdate((float v) => lastB = v).OnComplete(() => restartsDone++);

        // Three loops of five frames end on frame 15. Frame 14 is the fourth of the last loop,
        // hence 0.8, and completion is reported once for the whole tween, not per loop.
        host.Run(14);
        Assert.Equal(0.8f, lastB, 3);
        host.Run(1);
        Assert.Equal(1, restartsDone);
        host.Run(100);
        Assert.False(endlessDone);
        Assert.True(Lib.IsTweening(a));
    }

    [Fact]
    public void Cancel_by_id_stops_without_completing_and_cancel_all_touches_only_that_object()
    {
        GameObject a = Make("A"), b = Make("B");
        bool completed = false;
        Tween first = Lib.Move(a.transform, new Vector3(0, 10, 0), 1f).OnComplete(() => completed = true);
        Lib.Scale(a.transform, new Vector3(3), 1f);
        Tween other = Lib.Move(b.transform, new Vector3(0, 10, 0), 1f);
        host.Run(10);
        Vector3 stoppedAt = a.transform.position;

        Assert.True(Lib.Cancel(first.id));
        Assert.False(Lib.Cancel(first.id));
        // The move is already cancelled, so only the scale tween is left to count.
        Assert.Equal(1, Lib.CancelAll(a));
        host.Run(60);

        Assert.False(completed);
        Assert.Equal(stoppedAt, a.transform.position);
        // The other tween is dead because it ran its full 50 frames, as its final position shows,
        // not because of the cancelling on the first object.
        Assert.False(other.isAlive);
        Assert.Equal(10f, b.transform.position.Y, 4);
    }

    [Fact]
    public void Cancelling_with_complete_jumps_to_the_end_and_runs_the_completion()
    {
        GameObject go = Make();
        bool completed = false;
        Tween t = Lib.Move(go.transform, new Vector3(4, 0, 0), 5f).OnComplete(() => completed = true);
        host.Step();
        // No frame follows, so the jump to the target and the completion must both happen inside
        // Cancel.
        Lib.Cancel(t.id, complete: true);
        Assert.True(completed);
        Assert.Equal(new Vector3(4, 0, 0), go.transform.position);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_while_unscaled_ones_run_on()
    {
        GameObject scaled = Make("S"), real = Make("R");
        Lib.Move(scaled.transform, new Vector3(1, 0, 0), 0.2f);
        Lib.Move(real.transform, new Vector3(1, 0, 0), 0.2f).SetUnscaled();
        host.world.clock.timeScale = 0f;

        host.Run(20);

        // The 20 frames last 0.4 s of real time, twice what the moves need, so the scaled one
        // stands still only because game time does.
        Assert.Equal(0f, scaled.transform.position.X);
        Assert.Equal(1f, real.transform.position.X);
    }

    [Fact]
    public void A_delayed_tween_takes_its_start_value_when_the_delay_ends()
    {
        GameObject go = Make();
        Lib.Move(go.transform, new Vector3(10, 0, 0), 0.2f).SetDelay(0.2f).SetEase(Ease.Linear);
        host.Run(5);
        // Moving the object during the delay tells the two possible starts apart: halfway from 6
        // to 10 is 8, while a start taken at creation would give 5.
        go.transform.position = new Vector3(6, 0, 0);
        host.Run(5);
        Assert.Equal(6f, go.transform.position.X, 3);
        host.Run(5);
        Assert.Equal(8f, go.transform.position.X, 3);
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_time_and_can_be_cancelled_by_id()
    {
        int fired = 0, cancelledFired = 0;
        // A delayed call needs no target object. Its 0.1 s end on the fifth frame, and the other
        // call is cancelled just before that.
        Lib.DelayedCall(null, 0.1f, () => fired++);
        Tween cancelled = Lib.DelayedCall(null, 0.1f, () => cancelledFired++);
        host.Run(4);
        Assert.Equal(0, fired);
        Lib.Cancel(cancelled.id);
        host.Run(1);
        Assert.Equal(1, fired);
        host.Run(20);
        Assert.Equal(1, fired);
        Assert.Equal(0, cancelledFired);
    }

    [Fact]
    public void Destroying_the_target_retires_its_tweens_quietly()
    {
        GameObject go = Make();
        bool completed = false;
        Lib.Scale(go.transform, new Vector3(2), 0.1f).OnComplete(() => completed = true);
        EngineObject.Destroy(go);
        // Ten frames go well past the tween's five, so a completion that was still pending would
        // have shown up.
        host.Run(10);
        Assert.False(completed);
        Assert.Equal(0, Lib.count);
        Assert.Equal(0, host.world.errorCount);
    }

    [Fact]
    public void A_colour_tween_tints_the_object_and_everything_below_it()
    {
        GameObject parent = Make("P");
        GameObject child = Make("C");
        child.transform.SetParent(parent.transform);
        Tint top = parent.AddComponent<Tint>(), below = child.AddComponent<Tint>();
        // Only the parent turns black. The child reading 0.5 halfway shows that it receives the
        // parent's blended colour; a blend from its own white would stay at 1.
        top.color = Color.black;

        Lib.ColorTo(parent, Color.white, 0.2f).SetEase(Ease.Linear);
        host.Run(5);
        Assert.Equal(0.5f, below.color.r, 3);
        host.Run(5);
        Assert.Equal(Color.white, top.color);
        Assert.Equal(Color.white, below.color);
    }

    [Fact]
    public void Rotate_axis_to_goes_from_minus_90_through_0_to_plus_90()
    {
        GameObject pointer = Make();
        pointer.transform.localEulerAngles = new Vector3(0, 0, -90);
        var angles = new List<float>();
        // The callback reads the rotation back from the transform, so the tween must apply its
        // value before calling OnUpdate.
        Lib.RotateAxisTo(pointer.transform, 2, 90f, 1f).SetEase(Ease.Linear)
            .OnUpdate((float _) => angles.Add(MathEx.ToEuler(pointer.transform.localRotation).Z));

        host.Run(25);
        // The small offset keeps a result just below zero from wrapping to nearly 360.
        Assert.Equal(0f, MathEx.Wrap360(angles[^1] + 0.0001f), 1);
        host.Run(25);
        Assert.Equal(90f, angles[^1], 2);
        // Angles between 100 and 260 would mean the pointer went round through 180. The start may
        // read as 270, which lies outside that band.
        Assert.DoesNotContain(angles, a => a is > 100f and < 260f);
    }

    [Fact]
    public void A_full_turn_around_y_loops_seamlessly()
    {
        GameObject light = Make();
        Lib.RotateAround(light.transform, Vector3.UnitY, 360f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        host.Run(25);
        Assert.Equal(180f, light.transform.localEulerAngles.Y, 1);
        // Fifty frames are one whole turn, so the angle must be 180 again; a jump where the loop
        // restarts would shift it.
        host.Run(50);
        Assert.Equal(180f, light.transform.localEulerAngles.Y, 1);
    }

    [Fact]
    public void A_tween_created_mid_frame_does_not_advance_until_the_next_frame()
    {
        GameObject go = Make();
        var starter = go.AddComponent<Probe>();
        Tween? t = null;
        starter.onUpdate = p =>
        {
            // The assignment runs only while t is null; otherwise each Update would start another
            // move.
            t ??= Lib.Move(p.transform, new Vector3(1, 0, 0), 0.04f).SetEase(Ease.Linear);
        };
        host.Step();
        // Tweens run after Update in the same frame, so a position of 0 shows that the new tween
        // was held back. Its two frames are the next ones: 0.5, then the end.
        Assert.Equal(0f, go.transform.position.X);
        host.Step();
        Assert.Equal(0.5f, go.transform.position.X, 4);
        host.Step();
        Assert.False(t!.isAlive);
    }
}
