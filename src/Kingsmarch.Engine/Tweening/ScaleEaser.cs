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
    private float seconds;
    private double startedAt;
    private Ease ease;

    /// <summary>True while the scale is still on its way.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Starts from the current scale; a duration of 0 or less sets the target at once.</summary>
    public void Play(Vector3 target, float duration, Ease curve = Easing.Default)
    {
        from = transform.localScale;
        to = target;
        seconds = duration;
        ease = curve;
        startedAt = world.clock.frameTimeAsDouble;
        if (duration <= 0f)
        {
            Finish();
            return;
        }
        isPlaying = true;
        enabled = true;
    }

    /// <summary>Stops where the scale is now.</summary>
    public void Stop()
    {
        isPlaying = false;
        enabled = false;
    }

    protected override void Update()
    {
        if (!isPlaying)
        {
            enabled = false;
            return;
        }
        double elapsed = world.clock.frameTimeAsDouble - startedAt;
        if (elapsed + WorldClock.Epsilon >= seconds)
        {
            Finish();
            return;
        }
        transform.localScale = Vector3.Lerp(from, to, Easing.Evaluate(ease, (float)(elapsed / seconds)));
    }

    private void Finish()
    {
        transform.localScale = to;
        Stop();
    }
}
