using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A band of soldiers led without a king: when the level starts it creates its soldiers for its army, hands
/// them its slots (first free, re-packed after a death) and, after a delay, marches its slots towards a point.
/// </summary>
/// <remarks>Stands in for a king as formation leader where a level has none, such as the battle test level.</remarks>
public sealed class Squad : Behaviour, IFormationLeader
{
    public Unit.ArmyType armyType = Unit.ArmyType.Blue;
    /// <summary>The soldiers to create, by template name and count, in this order.</summary>
    public List<BattleZone.BattleZoneUnitDef> unitDefs = new();

    /// <summary>Where the soldiers are parented; it must not move with the squad, since the agents move them.</summary>
    public Transform? unitsRoot;

    /// <summary>Root of the slots (groups, then slots); it moves with the squad.</summary>
    public Transform? followTargetsRoot;

    public Transform? marchTarget;
    [ContentRange(0, 100)]
    public float marchSpeed = 2f;
    [ContentRange(0, 60)]
    public float marchDelay = 1f;

    private readonly FormationSlots slots = new();
    private readonly UnitRoster followers = new();
    private Army? army;
    private float startTime;

    protected override void Start()
    {
        startTime = Time.time;
        army = LevelContext.Of(world).GetArmy(armyType);
        slots.Collect(followTargetsRoot);
        foreach (BattleZone.BattleZoneUnitDef def in unitDefs)
            Spawn(def);
    }

    private void Spawn(BattleZone.BattleZoneUnitDef def)
    {
        Unit? template = LevelContext.Of(world).RequireUnitPrefab(def.unitName, "squad", gameObject);
        if (template is null)
            return;
        for (int n = 0; n < def.count; n++)
        {
            if (UnitPlacement.SpawnOnSlot(template, unitsRoot, army, this, null) is not { } unit)
                continue;
            followers.Add(unit);
            army?.Enlist(unit);
        }
    }

    protected override void Update()
    {
        if (marchTarget is null || Time.time - startTime < marchDelay)
            return;
        transform.position = MathEx.MoveTowards(transform.position, marchTarget.position, marchSpeed * Time.deltaTime);
    }

    public Transform? GetNewFollowTarget(NPCUnit npcUnit) => slots.TakeFirstFree(npcUnit);

    /// <summary>One of the units the squad leads died: its formation closes up.</summary>
    internal void FollowerDied(Unit unit)
    {
        if (!followers.Remove(unit))
            return;
        if (unit.unitType == Unit.UnitType.Soldier)
            Army.CloseUpAfterDeaths(army, this);
    }

    public void CloseUp() => slots.Repack(followers.units);
}
