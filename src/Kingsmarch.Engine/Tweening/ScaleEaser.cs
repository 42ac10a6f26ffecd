using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// Eases its own object's local scale to a target over game time, the way a scale tween does, but without
/// allocating: for things started by the thousand (a splat grows in at every death). Add it once to a pooled
/// object and call <see cref="Play"/> at each use; it switches itself off when done.
/// </summary>
public sealed class ScaleEaser : Behaviour
{
    private Vector3 from, to;
    private EasedProgress progress;

    /// <summary>True while the scale is still on its way.</summary>
    public bool isPlaying => progress.isRunning;

    /// <summary>Starts from the current scale; a duration of 0 or less sets the target at once.</summary>
    public void Play(Vector3 target, float duration, Ease curve = Easing.Default)
    {
        from = transform.localScale;
        to = target;
        progress.Start(world.clock, duration, curve);
        if (!progress.isRunning)
        {
            transform.localScale = to;
            enabled = false;
            return;
        }
        enabled = true;
    }

    /// <summary>Stops where the scale is now.</summary>
    public void Stop()
    {
        progress.Stop();
        enabled = false;
    }

    protected override void Update()
    {
        if (!progress.isRunning)
        {
            enabled = false;
            return;
        }
        float eased = progress.Step(world.clock);
        transform.localScale = progress.isRunning ? Vector3.Lerp(from, to, eased) : to;
        if (!progress.isRunning)
            enabled = false;
    }
}
