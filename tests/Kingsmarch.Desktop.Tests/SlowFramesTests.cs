/*
 * Checks that SlowFrames keeps one long real frame from carrying the game far ahead. Bound limits
 * the physics steps of a world's clock, FrameSeconds turns real seconds into the time given to
 * World.Step, and at sixty frames a second neither changes the result.
 */
using Kingsmarch.Desktop.Window;
using Kingsmarch.Engine;

namespace Kingsmarch.Desktop.Tests;

public sealed class SlowFramesTests
{
    [Theory]
    [InlineData(0.05)]
    [InlineData(0.25)]
    [InlineData(3.0)]
    public void A_slow_frame_moves_the_game_by_two_physics_steps_at_most(double realSeconds)
    {
        using var world = new World();
        SlowFrames.Bound(world.clock);
        for (int frame = 0; frame < 20; frame++)
        {
            double before = world.clock.fixedTimeAsDouble;
            world.Step(SlowFrames.FrameSeconds(realSeconds));
            double stepped = world.clock.fixedTimeAsDouble - before;
            // The 1e-6 only absorbs rounding in the difference of two doubles.
            Assert.InRange(stepped, 0, SlowFrames.MaxPhysicsSteps * WorldClock.FixedStep + 1e-6);
            Assert.InRange(world.clock.frameDeltaTime, 0f, SlowFrames.MaxFrameSeconds);
        }
    }

    [Fact]
    public void Frames_of_a_sixtieth_step_exactly_as_an_unbounded_clock_does()
    {
        using var bounded = new World();
        using var free = new World();
        SlowFrames.Bound(bounded.clock);
        free.clock.maxFixedStepsPerFrame = int.MaxValue;
        for (int frame = 0; frame < 3600; frame++)
        {
            bounded.Step(SlowFrames.FrameSeconds(1.0 / 60.0));
            free.Step(1f / 60f);
            // Compared without tolerance on each of 3600 frames, so a physics step that is lost or
            // late fails at its own frame.
            Assert.Equal(free.clock.fixedTimeAsDouble, bounded.clock.fixedTimeAsDouble);
        }
    }
}
