/*
 * Ticks the registered animators in index order, each with game or real frame time. Animators join
 * on enable and leave on disable, calling Reserve in Awake and Release when destroyed.
 */
namespace Kingsmarch.Engine;

/// <summary>Runs the enabled animators once a frame, after tweens.</summary>
public sealed class AnimationSystem
{
    private readonly SlotList<Animator> animators = new();
    private readonly World world;

    internal AnimationSystem(World world) => this.world = world;

    public int count => animators.count;

    internal void Add(Animator a) => animators.Add(a);

    internal void Reserve() => animators.Reserve();

    internal void Release() => animators.Release();

    internal void Remove(Animator a) => animators.Remove(a);

    internal void Run()
    {
        WorldClock clock = world.clock;
        for (int i = 0; i < animators.count; i++)
        {
            Animator a = animators[i];
            // Caught per animator, so one that throws is reported and the rest still tick.
            try
            {
                a.Tick(a.updateMode == AnimatorUpdateMode.UnscaledTime ? clock.unscaledDeltaTime : clock.frameDeltaTime);
            }
            catch (Exception e)
            {
                world.ReportError(e, a, "animation");
            }
        }
    }
}
