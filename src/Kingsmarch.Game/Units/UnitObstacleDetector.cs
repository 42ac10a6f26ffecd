using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Notices hazards a unit walks into and applies their damage; only the player's units are hurt.</summary>
public sealed class UnitObstacleDetector : Behaviour
{
    private Unit? unit;

    protected override void Start() => unit = GetComponent<Unit>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (unit is null || other.gameObject.layer != GameLayers.Obstacle || !(unit.army?.isPlayerBase ?? false))
            return;
        if (other.GetComponent<Obstacle>() is { } obstacle)
            unit.TakeDamage(obstacle.damage);
    }
}
