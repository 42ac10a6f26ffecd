using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>A short effect made of plain shapes: each time it is handed out it grows from one scale to another.</summary>
/// <remarks>Pair it with <see cref="ObjectLifecycleHelper"/> so the effect goes back to the pool after it has played.</remarks>
public sealed class EffectBurst : Behaviour
{
    public Vector3 startScale = new(0.2f);
    public Vector3 endScale = Vector3.One;
    public float duration = 0.25f;
    public Ease ease = Ease.OutQuad;

    protected override void OnEnable()
    {
        transform.localScale = startScale;
        world.tweens.Scale(transform, endScale, duration).SetEase(ease);
    }
}
