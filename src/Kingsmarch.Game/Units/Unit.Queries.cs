using Kingsmarch.Engine;

namespace Kingsmarch.Game;

// Queries, and the checks behaviour trees call by name.
public partial class Unit
{
    /// <summary>Reads the health, not the death flag: a unit counts as dead the moment its health runs out.</summary>
    public bool IsDead() => HP <= 0f;

    public bool IsAttackAnimationActive() => isAttackAnimationActive;

    public bool IsEnemyUnit() => !(army?.isPlayerBase ?? false);

    /// <summary>True without a battle zone; otherwise only while its zone is the level's current one.</summary>
    public bool IsUnitInActiveBattleZone()
    {
        if (battleZone is null)
            return true;
        return LevelContext.Of(world).currentZone == battleZone;
    }

    public Army? GetArmy() => army;

    public BattleZone? GetBattleZone() => battleZone;

    public float GetHP() => MathF.Max(HP, 0f);

    public float GetDamage() => damage;

    /// <summary>The fraction of health left.</summary>
    public float GetDamageRatio() => MathF.Max(HP, 0f) / maxHP;

    public bool IsBuilding() => unitType is UnitType.DefenseBuilding or UnitType.Barrack or UnitType.TownBuilding;

    /// <summary>The world bounds of the main mesh; a point box at the unit without one.</summary>
    public Bounds GetUnitBounds() => mainMeshRenderer is not null ? mainMeshRenderer.bounds : new Bounds(transform.position, default);
}
