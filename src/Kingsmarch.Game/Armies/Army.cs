using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// One side of a level, known by its colour: the register of its units in play, its soldier limit, its king,
/// its walls and flags. The death of the player's king ends the level in failure here.
/// </summary>
public sealed class Army : Behaviour
{
    public Unit.ArmyType armyType;

    /// <summary>Its direct children carry the side's production zones.</summary>
    public Transform? productionZonesRoot;

    /// <summary>Its direct children carry the side's production gates.</summary>
    public Transform? productionGatesRoot;

    /// <summary>True for the player's (blue) army.</summary>
    public bool isPlayerBase;

    /// <summary>
    /// The side's units in play: in the order they joined, but for the deaths, each of which moves the last unit
    /// to the dead one's place (see <see cref="UnitRoster"/>).
    /// </summary>
    public List<Unit> activeUnits => roster.units;

    private readonly UnitRoster roster = new();

    /// <summary>The base's walls, coloured by <see cref="ChangeWallMaterials"/>.</summary>
    public Transform? wallsRoot;

    /// <summary>Its direct children are where <see cref="PlaceFlags"/> puts flags.</summary>
    public Transform? flagPoints;

    /// <summary>The soldier limit: set per level for the player, counted at set-up for the others.</summary>
    /// <remarks>Up to the most slots a formation lays out: the battle test level fields thousands a side.</remarks>
    [ContentRange(0, FormationGrid.MaxSlots)]
    public int armyMaxLimit;

    public Material? blueArmyWallMaterial;
    public Material? yellowArmyWallMaterial;
    public Material? redArmyWallMaterial;
    public Material? purpleArmyWallMaterial;

    /// <summary>The side's king, its own formation leader.</summary>
    public King? king;

    private readonly List<ProductionZone> productionZoneList = new();
    private readonly List<ProductionGate> productionGateList = new();
    private readonly List<MeshRenderer> wallRenderers = new();
    private readonly List<ProductionZone> soldierZones = new();

    // The battle zones that field this army's units, told of their deaths.
    private readonly List<BattleZone> battleZones = new();

    // The leaders whose formations close up at the end of this frame, each once, the king first.
    private readonly List<IFormationLeader> closingUp = new();

    protected override void OnEnable() => ProductionZone.OnProductionCompleted += OnProductionCompleted;

    protected override void OnDisable() => ProductionZone.OnProductionCompleted -= OnProductionCompleted;

    /// <summary>A battle zone fields units of this army: it hears of their deaths.</summary>
    internal void AddBattleZone(BattleZone zone)
    {
        if (!battleZones.Contains(zone))
            battleZones.Add(zone);
    }

    /// <summary>Sets the side up once per level load, after the battle zones have placed their units.</summary>
    public void Init()
    {
        if (king is not null)
        {
            king.Init(this, king, null);
            roster.Add(king);
        }
        if (!isPlayerBase)
            RegisterZoneUnits();
        Collect(productionZonesRoot, productionZoneList, zone => zone.Init(this));
        Collect(productionGatesRoot, productionGateList, gate => gate.Init(this));
        if (!isPlayerBase)
        {
            armyMaxLimit = GetSoldierCount();
            fieldedCount = armyMaxLimit;
        }
        // Room for every unit the army may hold (and its king), so a multiply gate never grows the list.
        roster.EnsureCapacity(Math.Min(armyMaxLimit, FormationGrid.MaxSlots) + 1);
        FillPoolsForGates();
    }

    /// <summary>
    /// A computer army's units that the battle zones placed are its units in play too: without them in the
    /// register its barrack would never be found (so its king could build no soldiers), and its health and
    /// strength would leave out everyone but its king.
    /// </summary>
    private void RegisterZoneUnits()
    {
        if (LevelContext.Of(world).battleZones is not { } zones)
            return;
        foreach (BattleZone zone in zones)
        {
            foreach (Unit unit in zone.GetActiveEnemyUnits())
            {
                if (unit.army == this && unit != king && !unit.IsDead())
                    roster.Add(unit);
            }
        }
    }

    /// <summary>
    /// Makes, at load, the copies this army's gates will hand out, so passing a gate costs no copying: each
    /// template a plus gate adds gets what the plus gates add up to, or, when a multiply gate can copy them, as
    /// many as the army may hold (at most the pool's cap). An army whose gates can take it past the cap (a
    /// thousand and more: a x3 gate on 600) gets the copies its gates can bring too, its pools' caps raised to
    /// them: the copies past the cap would otherwise be made in the gate's frame (800 for that gate) and stall it.
    /// </summary>
    private void FillPoolsForGates()
    {
        bool multiplies = false;
        var added = new Dictionary<Unit, int>(ReferenceEqualityComparer.Instance);
        foreach (ProductionGate gate in productionGateList)
        {
            multiplies |= gate.productionOperator == ProductionGate.ProductionOperator.Multiply;
            if (gate.TemplateItAdds() is { } template)
                added[template] = added.GetValueOrDefault(template) + Math.Max(0, gate.value);
        }
        int mostBrought = multiplies && armyMaxLimit > Pool.DefaultCap ? MostSoldiersTheGatesBring() : 0;
        foreach ((Unit template, int count) in added)
        {
            int wanted = multiplies ? Math.Max(count, armyMaxLimit) : count;
            if (multiplies && wanted > Pool.DefaultCap)
            {
                int brought = Math.Max(Pool.DefaultCap, Math.Min(wanted, mostBrought));
                ObjectPoolManager.New(template.gameObject, brought, capAtLeast: brought);
                continue;
            }
            ObjectPoolManager.New(template.gameObject, Math.Clamp(wanted, 2, Pool.DefaultCap));
        }
    }

    /// <summary>
    /// The most soldiers the side's gates can bring, taken in the order that brings most: its soldiers now and
    /// every plus gate (a soldier circle may fill the army to its limit), then every multiply gate; never past
    /// the limit.
    /// </summary>
    internal int MostSoldiersTheGatesBring()
    {
        int soldiers = GetSoldierCount();
        foreach (ProductionGate gate in productionGateList)
        {
            if (gate.productionOperator == ProductionGate.ProductionOperator.Plus)
                soldiers = gate.SoldiersAfter(soldiers, ofItsKind: true);
        }
        foreach (ProductionZone zone in productionZoneList)
        {
            if (!zone.IsBaseStructure())
                soldiers = armyMaxLimit;
        }
        foreach (ProductionGate gate in productionGateList)
        {
            if (gate.productionOperator == ProductionGate.ProductionOperator.Multiply)
                soldiers = Math.Min(gate.SoldiersAfter(soldiers, ofItsKind: true), armyMaxLimit);
        }
        return Math.Min(soldiers, armyMaxLimit);
    }

    /// <summary>The templates the side's production zones and gates make, each once (read at load).</summary>
    internal IEnumerable<Unit> TemplatesItMakes()
    {
        foreach (ProductionZone zone in productionZoneList)
        {
            if (zone.GetPrefabToProduce() is { } template)
                yield return template;
        }
        foreach (ProductionGate gate in productionGateList)
        {
            if (gate.TemplateItAdds() is { } template)
                yield return template;
        }
    }

    // The direct children of a root that carry a T, in child order, each set up for this army.
    private static void Collect<T>(Transform? root, List<T> into, Action<T> init) where T : Component
    {
        if (root is null)
            return;
        for (int i = 0; i < root.childCount; i++)
        {
            if (root.GetChild(i).gameObject.GetComponent<T>() is not { } found)
                continue;
            into.Add(found);
            init(found);
        }
    }

    /// <summary>
    /// The player's army counts its soldiers (no kings, buildings, bosses or machines); any other army counts
    /// every unit the level's battle zones still hold, whatever its kind or side.
    /// </summary>
    public int GetSoldierCount()
    {
        int count = 0;
        if (isPlayerBase)
        {
            foreach (Unit unit in activeUnits)
            {
                if (unit.unitType == Unit.UnitType.Soldier)
                    count++;
            }
            return count;
        }
        List<BattleZone>? zones = LevelContext.Of(world).battleZones;
        if (zones is null)
            return 0;
        foreach (BattleZone zone in zones)
            count += zone.GetActiveEnemyUnits().Count;
        return count;
    }

    /// <summary>How many units a computer army has fielded in this level: its zones' units at set-up, and every one its king built since.</summary>
    [RuntimeState] public int fieldedCount;

    /// <summary>A unit joined one of the army's zones after set-up (its king built it).</summary>
    internal void CountFielded() => fieldedCount++;

    public int GetArmyMaxLimit() => armyMaxLimit;

    public bool IsMaxSoldierLimitReached() => GetSoldierCount() >= armyMaxLimit;

    /// <summary>The first living barrack of the side, or none.</summary>
    public Barrack? GetBarrack()
    {
        foreach (Unit unit in activeUnits)
        {
            if (!unit.IsDead() && unit.unitType == Unit.UnitType.Barrack && unit is Barrack barrack)
                return barrack;
        }
        return null;
    }

    /// <summary>The first base structure (tower zone) not built yet, or none.</summary>
    public ProductionZone? GetAnyMissingBaseStructure()
    {
        foreach (ProductionZone zone in productionZoneList)
        {
            if (zone.IsBaseStructure() && !zone.IsZoneOperational())
                return zone;
        }
        return null;
    }

    /// <summary>One of the side's soldier zones at random; none without a living barrack or without such zones.</summary>
    public ProductionZone? GetRandomSoldierProductionZone()
    {
        if (GetBarrack() is null)
            return null;
        soldierZones.Clear();
        foreach (ProductionZone zone in productionZoneList)
        {
            if (!zone.IsBaseStructure())
                soldierZones.Add(zone);
        }
        ProductionZone? pick = soldierZones.Count == 0 ? null : soldierZones[world.random.Range(0, soldierZones.Count)];
        soldierZones.Clear();
        return pick;
    }

    public float GetArmyHP()
    {
        float sum = 0f;
        foreach (Unit unit in activeUnits)
            sum += unit.GetHP();
        return sum;
    }

    public float GetArmyDamage()
    {
        float sum = 0f;
        foreach (Unit unit in activeUnits)
            sum += unit.damage;
        return sum;
    }

    /// <summary>Gives the wall material of the side's colour to every active renderer under the walls root, the root included.</summary>
    public void ChangeWallMaterials()
    {
        Material? material = ArmyColours.Pick(armyType, blueArmyWallMaterial, redArmyWallMaterial, yellowArmyWallMaterial, purpleArmyWallMaterial, otherwise: null);
        if (wallsRoot is null)
            return;
        wallRenderers.Clear();
        wallsRoot.gameObject.GetComponentsInChildren(wallRenderers);
        foreach (MeshRenderer r in wallRenderers)
            r.sharedMaterial = material;
        wallRenderers.Clear();
    }

    /// <summary>Stands a flag of the side's colour on each flag point, turned like the point.</summary>
    public void PlaceFlags()
    {
        GameObject? template = LevelContext.Of(world).BaseFlagTemplate(armyType);
        if (template is null || flagPoints is null)
            return;
        for (int i = 0; i < flagPoints.childCount; i++)
        {
            Transform point = flagPoints.GetChild(i);
            GameObject? flag = ObjectPoolManager.Spawn(template, point.position, Quaternion.Identity);
            if (flag is null)
                continue;
            flag.transform.SetParent(point, worldPositionStays: true);
            flag.transform.localRotation = Quaternion.Identity;
            flag.transform.localPosition = Vector3.Zero;
        }
    }

    /// <summary>Hands every unit in play back to the pool; the level is destroyed right after.</summary>
    public void CleanUp()
    {
        foreach (Unit unit in activeUnits)
        {
            if (EngineObject.IsAlive(unit))
                ObjectPoolManager.Unspawn(unit.gameObject);
        }
    }

    private void OnProductionCompleted(ProductionZone productionZone, Unit producedUnit)
    {
        if (productionZone.GetArmyBase() == this)
            roster.Add(producedUnit);
    }

    /// <summary>A unit joins the side's units in play.</summary>
    internal void Enlist(Unit unit) => roster.Add(unit);

    /// <summary>
    /// One of this army's units died: it leaves the register first (the bookkeeping everyone else reads, so a
    /// king re-packing his formation never counts the dead); then the king's formation is due to close up, the
    /// production zones hear of a barrack, and the zone that holds the unit lets it go (and is cleared with its
    /// last); the player's king fallen fails the level.
    /// </summary>
    internal void UnitDied(Unit unit)
    {
        roster.Remove(unit);
        if (unit.unitType == Unit.UnitType.Soldier && king is { isActiveAndEnabled: true, closesUpOnDeaths: true })
            CloseUpAfterDeaths(this, king);
        if (unit.unitType == Unit.UnitType.Barrack)
        {
            foreach (ProductionZone zone in productionZoneList)
            {
                if (zone.isActiveAndEnabled)
                    zone.BarrackDied();
            }
        }
        for (int i = 0; i < battleZones.Count; i++)
        {
            if (battleZones[i].isActiveAndEnabled && battleZones[i].UnitDied(unit))
                break;
        }
        if (isPlayerBase && unit.unitType == Unit.UnitType.King)
            PlayFlow.Of(world).Fail();
    }

    /// <summary>
    /// A leader of <paramref name="army"/>'s soldiers lost one: his formation closes up at the end of the frame,
    /// once however many fell in it (at once when there is no army running, as in a test's bare scene).
    /// </summary>
    /// <remarks>
    /// The king hands out slots to every soldier of the army, a zone or a squad only to its own, so the king
    /// closes up first and the others take their soldiers back after him, as the levels were tuned with.
    /// </remarks>
    internal static void CloseUpAfterDeaths(Army? army, IFormationLeader leader)
    {
        if (army is not { isActiveAndEnabled: true })
        {
            leader.CloseUp();
            return;
        }
        if (army.closingUp.Contains(leader))
            return;
        if (leader == army.king)
            army.closingUp.Insert(0, leader);
        else
            army.closingUp.Add(leader);
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < closingUp.Count; i++)
            closingUp[i].CloseUp();
        closingUp.Clear();
    }
}
