using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Notices hazards a unit walks into and applies their damage; only the player's units are hurt.</summary>
public sealed class UnitObstacleDetector : Behaviour
{
    private Unit? unit;
    private static int obstacleLayer = -1;

    protected override void Start() => unit = GetComponent<Unit>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (obstacleLayer < 0)
            obstacleLayer = Layers.NameToLayer("Obstacle");
        if (unit is null || other.gameObject.layer != obstacleLayer || !(unit.army?.isPlayerBase ?? false))
            return;
        if (other.GetComponent<Obstacle>() is { } obstacle)
            unit.TakeDamage(obstacle.damage);
    }
}
