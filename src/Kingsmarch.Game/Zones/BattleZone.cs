using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// One fight of a level: an area held by enemy units of one army, placed by hand or created from definitions
/// when the level loads. The zone leads them in formation, counts them down as they die and re-packs the rest.
/// </summary>
/// <remarks>The zone's key, its gold and the capture zone of the king's zone come with the collectibles and the castle.</remarks>
public sealed partial class BattleZone : Behaviour, IFormationLeader
{
    /// <summary>The zone's gate, set up by the zone.</summary>
    public BattleZoneGate? battleZoneGate;

    /// <summary>Army of the zone's enemies.</summary>
    public Unit.ArmyType enemySoldiersArmyType = Unit.ArmyType.Red;

    /// <summary>Parent of the hand-placed enemy units; created units are parented here too.</summary>
    public Transform? unitsRoot;

    /// <summary>Root of the formation slots: groups as children, slots as grandchildren.</summary>
    public Transform? followTargetsRoot;

    /// <summary>The zone also holds the enemy army's king.</summary>
    public bool includeKing;

    /// <summary>Units to create at load.</summary>
    public List<BattleZoneUnitDef> battleZoneUnitDefs = new();

    private readonly List<Transform> followTargets = new(100);
    private readonly List<bool> followTargetAvailability = new(100);
    private readonly List<Unit> activeEnemyUnits = new();
    private Army? enemyArmy;

    /// <summary>How many times the level has set the zone up (once per level load).</summary>
    [RuntimeState] public int initCount;

    /// <summary>Raised when the zone's last enemy died.</summary>
    public static event OnBattleZoneAllEnemiesDestroyedEvent? OnBattleZoneAllEnemiesDestroyed;

    protected override void OnEnable() => Unit.OnUnitDead += OnUnitDead;

    protected override void OnDisable() => Unit.OnUnitDead -= OnUnitDead;

    /// <summary>Sets the zone up when its level starts, before the armies: slots, placed units, then created ones on their slots.</summary>
    public void Init()
    {
        initCount++;
        enemyArmy = GameController.instance?.GetArmy(enemySoldiersArmyType);
        FormationSlots.Collect(followTargetsRoot, followTargets, followTargetAvailability);

        if (unitsRoot is not null)
        {
            for (int i = 0; i < unitsRoot.childCount; i++)
            {
                GameObject child = unitsRoot.GetChild(i).gameObject;
                if (!child.activeSelf || child.GetComponent<Unit>() is not { } placed)
                    continue;
                activeEnemyUnits.Add(placed);
                placed.Init(enemyArmy, this, this);
            }
        }

        foreach (BattleZoneUnitDef def in battleZoneUnitDefs)
            SpawnDefinedUnits(def);

        if (includeKing && enemyArmy?.king is { } king)
            activeEnemyUnits.Add(king);
        battleZoneGate?.Init(this);
    }

    private void SpawnDefinedUnits(BattleZoneUnitDef def)
    {
        Unit? template = GameController.instance?.GetUnitPrefab(def.unitName);
        if (template is null)
        {
            if (def.count > 0)
                Debug.Log($"Battle zone '{gameObject.name}': no unit template named \"{def.unitName}\"");
            return;
        }
        for (int n = 0; n < def.count; n++)
        {
            if (UnitPlacement.SpawnOnSlot(template, unitsRoot, enemyArmy, this, this) is { } unit)
                activeEnemyUnits.Add(unit);
        }
    }

    /// <summary>The first free slot, now taken; null when all are taken.</summary>
    public Transform? GetNewFollowTarget(NPCUnit npcUnit) => FormationSlots.TakeFirstFree(followTargets, followTargetAvailability);

    /// <summary>The zone's living enemies, in the order they joined.</summary>
    public List<Unit> GetActiveEnemyUnits() => activeEnemyUnits;

    internal void OnUnitDead(Unit unit)
    {
        if (unit.army != enemyArmy || !activeEnemyUnits.Remove(unit))
            return;
        if (unit.unitType == Unit.UnitType.Soldier)
            Reformation();
        if (activeEnemyUnits.Count == 0)
            OnBattleZoneAllEnemiesDestroyed?.Invoke(this);
    }

    /// <summary>Soldiers take the first slots again in list order; the rest of the slots are free.</summary>
    internal void Reformation() => FormationSlots.Repack(activeEnemyUnits, followTargets, followTargetAvailability);

    /// <summary>Hands the zone's remaining enemies back to the pool before the level is thrown away.</summary>
    public void CleanUp()
    {
        foreach (Unit unit in activeEnemyUnits)
        {
            if (EngineObject.IsAlive(unit))
                ObjectPoolManager.Unspawn(unit.gameObject);
        }
    }
}
