/*
 * Fixes the frame on which routines start, resume and stop. The Waits helper writes its label and
 * the frame count to a journal before and after a single wait, so an entry like "r:resumed@2"
 * gives the exact frame. A frame lasts 0.02 seconds, which turns the waits into countable frames.
 * Stopped routines are recognised by isRunning being false while the resumed entry is missing.
 */
using System.Collections;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    private RoutineHost MakeHost(string name = "H") => new GameObject(host.world, name).AddComponent<RoutineHost>();

    /// <summary>
    /// The iterator body does not run until the routine is started, so a start entry proves that
    /// StartRoutine ran it up to the wait.
    /// </summary>
    private IEnumerator Waits(object? wait, string label)
    {
        journal.Add($"{label}:start@{Time.frameCount}");
        yield return wait;
        journal.Add($"{label}:resumed@{Time.frameCount}");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_a_null_yield_resumes_next_frame()
    {
        RoutineHost owner = MakeHost();
        // Moves the count to 1 first, so that the start entry shows the current frame and not just
        // an initial zero.
        host.Step();
        Routine r = owner.StartRoutine(Waits(Wait.NextFrame, "r"));
        Assert.Equal(["r:start@1"], journal);

        host.Step();
        Assert.Equal(["r:start@1", "r:resumed@2"], journal);
        Assert.False(r.isRunning);
    }

    [Fact]
    public void Game_second_waits_follow_the_time_scale_and_real_second_waits_do_not()
    {
        RoutineHost owner = MakeHost();
        Routine game = owner.StartRoutine(Waits(Wait.Seconds(0.1f), "game"));
        Routine real = owner.StartRoutine(Waits(Wait.RealSeconds(0.1f), "real"));
        // The clock is stopped after both routines have begun waiting. The real wait of 0.1
        // seconds ends at frame 5 regardless, while the game wait makes no progress for 10 frames
        // and then needs 5 more, ending at frame 15.
        host.world.clock.timeScale = 0f;

        host.Run(10);
        Assert.True(game.isRunning);
        Assert.False(real.isRunning);
        Assert.Contains("real:resumed@5", journal);

        host.world.clock.timeScale = 1f;
        host.Run(4);
        Assert.True(game.isRunning);
        host.Step();
        Assert.False(game.isRunning);
        Assert.Contains("game:resumed@15", journal);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_for_good()
    {
        RoutineHost owner = MakeHost();
        Routine r = owner.StartRoutine(Waits(Wait.Seconds(0.05f), "r"));
        // Off and on again within one frame is enough to end the routine. The 0.05 second wait
        // would have run out well within the 10 frames below.
        owner.gameObject.SetActive(false);
        owner.gameObject.SetActive(true);
        host.Run(10);

        Assert.False(r.isRunning);
        Assert.Equal(["r:start@0"], journal);
    }

    [Fact]
    public void Destroying_the_object_stops_its_routines_but_disabling_the_behaviour_does_not()
    {
        RoutineHost doomed = MakeHost("Doomed");
        RoutineHost disabled = MakeHost("Disabled");
        Routine a = doomed.StartRoutine(Waits(Wait.Seconds(0.05f), "a"));
        Routine b = disabled.StartRoutine(Waits(Wait.Seconds(0.05f), "b"));
        // The behaviour is disabled but its object stays active, and it is the object that
        // decides: this routine finishes while the destroyed one's does not.
        disabled.enabled = false;
        EngineObject.Destroy(doomed.gameObject);

        host.Run(5);

        Assert.False(a.isRunning);
        Assert.DoesNotContain(journal, l => l.StartsWith("a:resumed", StringComparison.Ordinal));
        Assert.Contains(journal, l => l.StartsWith("b:resumed", StringComparison.Ordinal));
        Assert.False(b.isRunning);
    }

    [Fact]
    public void Wait_until_checks_once_a_frame_and_a_nested_routine_is_awaited()
    {
        RoutineHost owner = MakeHost();
        bool open = false;
        owner.StartRoutine(Outer());
        IEnumerator Outer()
        {
            // The lambda reads the captured variable afresh at each check, so setting it between
            // frames is seen on the next one.
            yield return Wait.Until(() => open);
            journal.Add($"opened@{Time.frameCount}");
            yield return Inner();
            journal.Add($"inner done@{Time.frameCount}");
        }
        IEnumerator Inner()
        {
            yield return null;
            yield return null;
        }

        host.Run(3);
        Assert.Empty(journal);
        open = true;
        host.Step();
        host.Run(3);
        // Three frames find the condition false and the fourth passes. The nested routine's two
        // null yields and one more frame to hand back to the outer one give 4 + 3 = 7.
        Assert.Equal(["opened@4", "inner done@7"], journal);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start_and_says_so()
    {
        RoutineHost owner = MakeHost("Asleep");
        owner.gameObject.SetActive(false);

        // A refused start still returns a routine object, one that is not running, so callers need
        // no null check. Not even the part before the first wait is run.
        Routine r = owner.StartRoutine(Waits(null, "r"));

        Assert.False(r.isRunning);
        Assert.Empty(journal);
        Assert.True(host.world.log.Contains("Routine not started: 'Asleep' is not active in the scene"));
    }

    [Fact]
    public void Stop_all_routines_stops_only_that_behaviours_routines()
    {
        RoutineHost a = MakeHost("A");
        RoutineHost b = MakeHost("B");
        // After two frames a wait of one second would still be pending, so the first routine can
        // have ended just through the stop. The other needs a single frame and finishes normally.
        Routine ra = a.StartRoutine(Waits(Wait.Seconds(1f), "a"));
        Routine rb = b.StartRoutine(Waits(Wait.Seconds(0.02f), "b"));
        a.StopAllRoutines();
        host.Run(2);
        Assert.False(ra.isRunning);
        Assert.False(rb.isRunning);
        Assert.Contains("b:resumed@1", journal);
    }
}
