using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>A shot that flies a parabolic arc from where it was fired to its target point, then straight on.</summary>
public sealed class Projectile : Ammo
{
    /// <summary>The highest the arc's peak may rise above the straight line.</summary>
    public float maxArcHeight = 5f;

    [RuntimeState] private Vector3 _startPosition;
    [RuntimeState] private float _stepSize;
    [RuntimeState] private float _progress;
    [RuntimeState] private float _arcHeight;

    /// <summary>Height of the arc's peak above the straight line.</summary>
    public float arcHeight => _arcHeight;

    /// <summary>Progress along the arc, 0 at the fire point and 1 at the target point.</summary>
    public float progress => _progress;

    public override void Init(Unit? _shooter, Vector3 _targetPoint)
    {
        base.Init(_shooter, _targetPoint);
        _progress = 0f;
        _startPosition = transform.position;
        float d = Vector3.Distance(transform.position, targetPoint);
        // At distance 0 the step is infinite: the first step ends the arc and the shot flies straight.
        _stepSize = speed / d;
        _arcHeight = MathF.Min(targetPoint.Y + 0.05f * d, maxArcHeight);
    }

    public override void Move()
    {
        _progress = MathF.Min(_progress + Time.fixedDeltaTime * _stepSize, 1f);
        if (_progress >= 1f || float.IsNaN(_progress))
        {
            _progress = 1f;
            base.Move();
            return;
        }
        float p = _progress;
        Vector3 next = _startPosition + (targetPoint - _startPosition) * p;
        next.Y += (1f - 4f * (p - 0.5f) * (p - 0.5f)) * _arcHeight;
        Vector3 towards = next - transform.position;
        if (towards.LengthSquared() > 1e-12f)
            transform.rotation = MathEx.LookRotation(towards, transform.forward);
        transform.position = next;
    }
}
