using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>A short effect made of plain shapes: each time it is handed out it grows from one scale to another.</summary>
/// <remarks>
/// Pair it with <see cref="ObjectLifecycleHelper"/> so the effect goes back to the pool after it has played. It
/// scales itself in its update instead of through a tween, since a battle spawns one with every blow.
/// </remarks>
public sealed class EffectBurst : Behaviour
{
    public Vector3 startScale = new(0.2f);
    public Vector3 endScale = Vector3.One;
    public float duration = 0.25f;
    public Ease ease = Ease.OutQuad;

    private float elapsed;

    protected override void OnEnable()
    {
        elapsed = 0f;
        transform.localScale = startScale;
    }

    protected override void Update()
    {
        if (elapsed >= duration)
            return;
        elapsed += Time.deltaTime;
        float t = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
        transform.localScale = Vector3.Lerp(startScale, endScale, Easing.Evaluate(ease, t));
    }
}
