using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// What a level makes while it loads so that play allocates nothing: the splats, the units' short effects and
/// the shots of the kinds it fields, and a collection at the load's pause.
/// </summary>
internal static class LevelPreparation
{
    // Every death lays a splat that stays for the level, so the level makes them at load: one for each unit its
    // armies may hold (the player's limit, and each enemy army's units), at most the pool's cap. The units'
    // short effects (a blow's flash, a death's puff, the damaged effect) get as many: no more of them can be
    // alive at once than there are units to strike, die or be hurt.
    public static void FillPools(GameController game, Level level)
    {
        int units = 0;
        foreach (Army army in level.armyBases)
            units += army is null ? 0 : Math.Max(0, army.armyMaxLimit);
        int count = Math.Clamp(units, 2, Pool.DefaultCap);
        foreach (GameObject template in game.splatPrefabs)
        {
            if (template is not null)
                ObjectPoolManager.New(template, count);
        }
        foreach (Unit unit in game.unitPrefabs)
        {
            if (unit is null)
                continue;
            foreach (GameObject? effect in (ReadOnlySpan<GameObject?>)[unit.meleeAttackFlashVFX, unit.vfxUnitDestroyed, unit.vfxUnitDamaged])
            {
                if (effect is not null)
                    ObjectPoolManager.New(effect, count);
            }
        }
        FillAmmoPools(game, level, count);
    }

    // Shots are made at load as effects are, but only for the ranged kinds this level can field (its zones'
    // units, its armies' units and what their zones and gates make): as many per fire point as units the
    // level may hold, at most the pool's cap, and as many of their impact effects.
    private static void FillAmmoPools(GameController game, Level level, int units)
    {
        var kinds = new HashSet<Unit>(ReferenceEqualityComparer.Instance);
        void Add(Unit? template)
        {
            if (template is NPCRangedUnit { ammoPrefab: not null })
                kinds.Add(template);
        }
        foreach (BattleZone zone in level.GetBattleZones())
        {
            foreach (Unit unit in zone.GetActiveEnemyUnits())
                Add(game.GetUnitPrefab(unit.name));
        }
        foreach (Army army in level.armyBases)
        {
            if (army is null)
                continue;
            foreach (Unit unit in army.activeUnits)
                Add(game.GetUnitPrefab(unit.name));
            foreach (Unit template in army.TemplatesItMakes())
                Add(template);
        }
        foreach (Unit kind in kinds)
        {
            var ranged = (NPCRangedUnit)kind;
            Ammo ammo = ranged.ammoPrefab!;
            ObjectPoolManager.New(ammo.gameObject, Math.Clamp(units * Math.Max(1, ranged.firePoints.Count), 2, Pool.DefaultCap));
            if (ammo.impactPrefab is not null)
                ObjectPoolManager.New(ammo.impactPrefab, units);
        }
    }

    // The load made every copy the level will hand out, and garbage besides: collect it now, at the load's
    // pause, so the collector's first run in play does not fall in the frame of the first gate.
    public static void CollectGarbage() => GC.Collect();
}
