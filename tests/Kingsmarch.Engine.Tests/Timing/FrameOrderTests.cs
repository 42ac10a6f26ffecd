/*
 * Pins down the frame loop and clock of a headless world: phase order, fixed-step accumulation,
 * time scale and the delta time that callbacks see. Tests register systems or behaviours that
 * record what runs, advance the host by hand, and compare the record with the clock. Run and a
 * plain Step use frames of 0.02 s, the length of one fixed step, while Step with an argument sets
 * its own frame length.
 */
using System.Collections;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Timing;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    [Fact]
    public void One_frame_runs_the_phases_in_the_documented_order()
    {
        var journal = new List<string>();
        World world = host.world;
        world.AddSystem(FramePhase.Input, () => journal.Add("input"));
        world.AddSystem(FramePhase.PhysicsStep, () => journal.Add("physics"));
        world.AddSystem(FramePhase.Animation, () => journal.Add("animation"));
        world.AddSystem(FramePhase.EndOfFrame, () => journal.Add("end"));
        var go = new GameObject(world, "X");
        var probe = go.AddComponent<Probe>();
        probe.journal = journal;
        probe.StartRoutine(Routine(journal));
        world.tweens.Value(go, 0f, 1f, 10f).OnUpdate((float _) => journal.Add("tween"));
        var doomed = new GameObject(world, "Doomed").AddComponent<Probe>();
        doomed.journal = journal;
        // The first frame uses up Awake, OnEnable and Start. Disabling the doomed probe before the
        // journal is cleared also drops its OnDisable, so only its OnDestroy can show up later.
        host.Step();
        doomed.enabled = false;
        journal.Clear();
        // The destruction is asked for during Update but expected after LateUpdate, which shows
        // that Destroy is deferred to late in the frame.
        probe.onUpdate = _ => EngineObject.Destroy(doomed.gameObject);

        host.Step();

        Assert.Equal(["input", "X:FixedUpdate", "physics", "X:Update", "routine", "tween", "animation", "X:LateUpdate", "Doomed:OnDestroy", "end"], journal);
    }

    private static IEnumerator Routine(List<string> journal)
    {
        while (true)
        {
            // Yielding before the first entry means that starting the routine writes nothing; it
            // writes only when resumed.
            yield return null;
            journal.Add("routine");
        }
    }

    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 20, 50)]
    [InlineData(0.005f, 200, 50)]
    public void Fixed_steps_of_0_02_game_seconds_accumulate_across_frames(float frame, int frames, int expectedSteps)
    {
        int steps = 0;
        host.world.AddSystem(FramePhase.PhysicsStep, () => steps++);
        for (int i = 0; i < frames; i++)
            host.Step(frame);
        // Each case adds up to one second, such as 60 frames of 1/60 s, so 50 steps are due. Float
        // rounding may leave the last one just short, hence the margin of one.
        Assert.InRange(steps, expectedSteps - 1, expectedSteps);
    }

    [Fact]
    public void A_long_frame_runs_at_most_the_bounded_number_of_fixed_steps_and_drops_the_rest()
    {
        int steps = 0;
        host.world.AddSystem(FramePhase.PhysicsStep, () => steps++);
        // Five seconds would need 250 steps. The single step in the next 0.02 s frame shows that
        // the excess was thrown away, not carried over.
        host.Step(5f);
        Assert.Equal(host.world.clock.maxFixedStepsPerFrame, steps);

        steps = 0;
        host.Step(0.02f);
        Assert.Equal(1, steps);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_fixed_steps_but_not_real_time()
    {
        WorldClock clock = host.world.clock;
        int steps = 0;
        host.world.AddSystem(FramePhase.PhysicsStep, () => steps++);
        host.Run(10);
        double gameBefore = clock.frameTimeAsDouble;
        int stepsBefore = steps;

        clock.timeScale = 0f;
        host.Run(10);

        Assert.Equal(gameBefore, clock.frameTimeAsDouble);
        Assert.Equal(stepsBefore, steps);
        // Twenty frames of 0.02 s give 0.4 s of real time, while game time stays at the 0.2 s of
        // the first ten.
        Assert.Equal(0.4, clock.unscaledTimeAsDouble, 5);
        Assert.Equal(0f, clock.frameDeltaTime);
        Assert.Equal(TestWorld.Frame, clock.unscaledDeltaTime, 6);
        Assert.Equal(20, clock.frameCount);

        clock.timeScale = 2f;
        host.Step();
        // At double speed a 0.02 s frame is 0.04 s of game time, and so two fixed steps.
        Assert.Equal(gameBefore + 0.04, clock.frameTimeAsDouble, 5);
        Assert.Equal(stepsBefore + 2, steps);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_negative_or_undefined_time_scale_counts_as_zero(float scale)
    {
        // NaN fails ordinary comparisons, so a check for values below zero alone would let it
        // through.
        host.world.clock.timeScale = scale;
        Assert.Equal(0f, host.world.clock.timeScale);
    }

    [Fact]
    public void Delta_time_reads_the_fixed_step_inside_fixed_update()
    {
        var reader = new GameObject(host.world, "R").AddComponent<DeltaReader>();
        // A frame of 0.05 s holds two fixed steps, so both callbacks run in it and each field
        // keeps the last delta its callback saw.
        host.Step(0.05f);
        Assert.Equal(0.02f, reader.fixedDelta);
        Assert.Equal(0.05f, reader.frameDelta, 6);
    }

    private sealed class DeltaReader : Behaviour
    {
        public float fixedDelta, frameDelta;

        protected override void FixedUpdate() => fixedDelta = Time.deltaTime;

        protected override void Update() => frameDelta = Time.deltaTime;
    }
}
