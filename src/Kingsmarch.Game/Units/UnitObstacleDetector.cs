using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Notices hazards a unit walks into and applies their damage; only the player's units are hurt.</summary>
public sealed class UnitObstacleDetector : Behaviour
{
    private Unit? unit;
    private static readonly int obstacleLayer = Layers.NameToLayer("Obstacle");

    protected override void Start() => unit = GetComponent<Unit>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (unit is null || other.gameObject.layer != obstacleLayer || !(unit.army?.isPlayerBase ?? false))
            return;
        if (other.GetComponent<Obstacle>() is { } obstacle)
            unit.TakeDamage(obstacle.damage);
    }
}
