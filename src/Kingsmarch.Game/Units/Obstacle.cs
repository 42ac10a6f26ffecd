using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>A hazard in the level (collider on the "Obstacle" layer) that hurts the player's units walking into it.</summary>
public sealed class Obstacle : Behaviour
{
    /// <summary>Damage dealt each time a unit's detector enters the hazard.</summary>
    public float damage;

    public float GetDamage() => damage;
}
