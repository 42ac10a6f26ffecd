using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>A shot in flight. So far only what a hit reports to the unit it hurts: who fired it and how hard it hits.</summary>
/// <remarks>Flight, scanning and explosions come with the ranged units.</remarks>
public class Ammo : Behaviour
{
    /// <summary>Damage dealt to each unit hit (its own value, not the shooter's).</summary>
    public float damage = 1f;

    /// <summary>The unit that fired it.</summary>
    [RuntimeState] public Unit? shooter;
}
