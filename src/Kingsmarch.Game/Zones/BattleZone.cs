using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// One fight of a level: an area held by enemy units of one army, placed by hand or created from definitions
/// when the level loads. The zone leads them in formation, counts them down as they die and re-packs the rest.
/// When the last one falls it drops its gate key and, as the zone that holds the enemy king, places the
/// flag-capture zone that wins the level. It may hold gold pieces too.
/// </summary>
public sealed partial class BattleZone : Behaviour, IFormationLeader, IContentChecked
{
    /// <summary>The zone's gate, set up by the zone.</summary>
    public BattleZoneGate? battleZoneGate;

    /// <summary>Army of the zone's enemies.</summary>
    public Unit.ArmyType enemySoldiersArmyType = Unit.ArmyType.Red;

    /// <summary>Parent of the hand-placed enemy units; created units are parented here too.</summary>
    public Transform? unitsRoot;

    /// <summary>Root of the formation slots: groups as children, slots as grandchildren.</summary>
    public Transform? followTargetsRoot;

    /// <summary>The zone also holds the enemy army's king; clearing it completes the zone and places the capture zone.</summary>
    public bool includeKing;

    /// <summary>Where the flag-capture zone is placed.</summary>
    public Transform? captureFlagZonePoint;

    /// <summary>Drop a gate key when the zone is cleared.</summary>
    public bool spawnGateKeyAfterZoneComplete;

    /// <summary>The key to drop: a collectible template.</summary>
    public Transform? gateKeyPrefab;

    public Transform? gateKeySpawnPoint;

    /// <summary>Parent of the zone's gold pieces.</summary>
    public Transform? goldRoot;

    /// <summary>Units to create at load.</summary>
    public List<BattleZoneUnitDef> battleZoneUnitDefs = new();

    // A unit entry with no name (null, or left out) would stop the level's start half way.
    string? IContentChecked.ContentProblem()
    {
        for (int i = 0; i < battleZoneUnitDefs.Count; i++)
        {
            if (string.IsNullOrEmpty(battleZoneUnitDefs[i].unitName))
                return $"{nameof(battleZoneUnitDefs)}[{i.ToString(System.Globalization.CultureInfo.InvariantCulture)}] names no unit; give it a \"{nameof(BattleZoneUnitDef.unitName)}\"";
        }
        return null;
    }

    private readonly FormationSlots slots = new(100);
    private readonly UnitRoster enemies = new();
    private List<Unit> activeEnemyUnits => enemies.units;
    private readonly List<Collectible> goldList = new();
    private Army? enemyArmy;
    private bool isKeyGiven;
    private CaptureFlagZone? captureFlagZone;
    private GameObject? gateKey;

    /// <summary>How many times the level has set the zone up (once per level load).</summary>
    [RuntimeState] public int initCount;

    /// <summary>
    /// How far round its centre the zone's group sees the army and holds its ground, worked out at set-up: as far
    /// as its units can see from where they stand, and never less than the ring drawn round it. Whatever a unit
    /// of it sees, the group may charge; it follows nobody further.
    /// </summary>
    [RuntimeState] public float holdRadius;

    /// <summary>The zone's fight is on: one of its units saw the army or was attacked, or the player's king stepped inside its hold.</summary>
    [RuntimeState] public bool isEngaged;

    /// <summary>Raised when the zone's last enemy died.</summary>
    public static event OnBattleZoneAllEnemiesDestroyedEvent? OnBattleZoneAllEnemiesDestroyed
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }

    protected override void OnEnable() => ProductionZone.OnProductionCompleted += OnProductionCompleted;

    protected override void OnDisable() => ProductionZone.OnProductionCompleted -= OnProductionCompleted;

    // What the enemy king of this zone builds belongs to the zone: the player's side may target it, the army
    // counts it towards its limit, and the zone is not cleared while it stands.
    private void OnProductionCompleted(ProductionZone productionZone, Unit producedUnit)
    {
        if (producedUnit.GetBattleZone() == this && producedUnit.army == enemyArmy && !enemies.Contains(producedUnit))
        {
            enemies.Add(producedUnit);
            enemyArmy?.CountFielded();
        }
    }

    /// <summary>Sets the zone up when its level starts, before the armies: slots, placed units, then created ones on their slots.</summary>
    public void Init()
    {
        initCount++;
        enemyArmy = LevelContext.Of(world).GetArmy(enemySoldiersArmyType);
        enemyArmy?.AddBattleZone(this);
        isKeyGiven = false;
        // A grid lays out as many slots as the zone has soldiers, the ones past its drawn rows behind them.
        int soldiers = SoldiersToPlace();
        followTargetsRoot?.gameObject.GetComponent<FormationGrid>()?.Reserve(soldiers);
        enemies.EnsureCapacity(soldiers + 1);
        slots.Collect(followTargetsRoot);

        if (unitsRoot is not null)
        {
            for (int i = 0; i < unitsRoot.childCount; i++)
            {
                GameObject child = unitsRoot.GetChild(i).gameObject;
                if (!child.activeSelf || child.GetComponent<Unit>() is not { } placed)
                    continue;
                enemies.Add(placed);
                placed.Init(enemyArmy, this, this);
            }
        }

        foreach (BattleZoneUnitDef def in battleZoneUnitDefs)
            SpawnDefinedUnits(def);

        if (goldRoot is not null)
        {
            for (int i = 0; i < goldRoot.childCount; i++)
            {
                if (goldRoot.GetChild(i).gameObject.GetComponent<Collectible>() is not { } gold)
                    continue;
                goldList.Add(gold);
                gold.Init(0f);
            }
        }

        if (includeKing && enemyArmy?.king is { } king)
            enemies.Add(king);
        battleZoneGate?.Init(this);
        isEngaged = false;
        holdRadius = WorkOutHoldRadius();
    }

    private float WorkOutHoldRadius()
    {
        float radius = 0f;
        foreach (Unit unit in activeEnemyUnits)
            radius = MathF.Max(radius, FlatDistance(unit.transform.position) + unit.sightRangeRadius);
        // The ring drawn round the group says where it sees you: it never sees less than that.
        if (GetComponent<SpriteRenderer>() is { } ring)
            radius = MathF.Max(radius, 0.5f * MathF.Max(ring.size.X, ring.size.Y));
        return radius;
    }

    private float FlatDistance(Vector3 p)
    {
        Vector3 d = p - transform.position;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }

    /// <summary>True when <paramref name="p"/> lies within the zone's hold (on the ground).</summary>
    public bool Holds(Vector3 p) => FlatDistance(p) <= holdRadius;

    /// <summary>The fight is on: the zone's group charges the army, and the player's idle soldiers join in while it is the current zone.</summary>
    public void Engage()
    {
        if (activeEnemyUnits.Count > 0)
            isEngaged = true;
    }

    // The player's king walking into a group's hold starts its fight, even where no unit of it can see him yet.
    protected override void Update()
    {
        if (isEngaged || activeEnemyUnits.Count == 0)
            return;
        LevelContext context = LevelContext.Of(world);
        if (context.currentZone != this)
            return;
        if (context.playerKing is { } king && !king.IsDead() && Holds(king.transform.position))
            isEngaged = true;
    }

    /// <summary>How many of the zone's units will ask it for a formation slot: the placed ones and the defined ones.</summary>
    public int SoldiersToPlace()
    {
        int count = 0;
        if (unitsRoot is not null)
        {
            for (int i = 0; i < unitsRoot.childCount; i++)
            {
                GameObject child = unitsRoot.GetChild(i).gameObject;
                if (child.activeSelf && child.GetComponent<Unit>() is NPCUnit placed && placed.TakesFormationSlot())
                    count++;
            }
        }
        foreach (BattleZoneUnitDef def in battleZoneUnitDefs)
        {
            if (def.count > 0 && LevelContext.Of(world).GetUnitPrefab(def.unitName) is NPCUnit made && made.TakesFormationSlot())
                count += def.count;
        }
        return count;
    }

    private void SpawnDefinedUnits(BattleZoneUnitDef def)
    {
        if (def.count <= 0)
            return;
        Unit? template = LevelContext.Of(world).RequireUnitPrefab(def.unitName, "battle zone", gameObject);
        if (template is null)
            return;
        for (int n = 0; n < def.count; n++)
        {
            if (UnitPlacement.SpawnOnSlot(template, unitsRoot, enemyArmy, this, this) is { } unit)
                enemies.Add(unit);
        }
    }

    /// <summary>The first free slot, now taken; null when all are taken.</summary>
    public Transform? GetNewFollowTarget(NPCUnit npcUnit) => slots.TakeFirstFree(npcUnit);

    /// <summary>The zone's living enemies, in the order they joined but for the deaths (see <see cref="UnitRoster"/>).</summary>
    public List<Unit> GetActiveEnemyUnits() => activeEnemyUnits;

    /// <summary>A unit joins the zone's living enemies.</summary>
    internal void Enlist(Unit unit) => enemies.Add(unit);

    /// <summary>A unit of the zone's army died: false when the zone does not hold it; when it does, the group closes up, and the zone is cleared with its last.</summary>
    internal bool UnitDied(Unit unit)
    {
        if (!enemies.Remove(unit))
            return false;
        if (unit.unitType == Unit.UnitType.Soldier)
            Army.CloseUpAfterDeaths(enemyArmy, this);
        if (activeEnemyUnits.Count > 0)
            return true;
        SpawnGateKey();
        WorldEvent.Of<OnBattleZoneAllEnemiesDestroyedEvent>()?.Invoke(this);
        if (includeKing)
            SpawnCaptureFlagZone();
        // An exit gate completes its zone when it opens; a zone without one is complete once it is clear, or it
        // would never count on the progress bar.
        if (includeKing || battleZoneGate is not { gateType: BattleZoneGate.GateType.ExitGate })
            LevelContext.Of(world).level?.ZoneCompleted(this);
        return true;
    }

    /// <summary>Drops the zone's key once, at its spawn point, when the zone is set to give one.</summary>
    internal void SpawnGateKey()
    {
        if (!spawnGateKeyAfterZoneComplete || isKeyGiven || gateKeyPrefab is null)
            return;
        Vector3 at = gateKeySpawnPoint?.position ?? transform.position;
        gateKey = ObjectPoolManager.Spawn(gateKeyPrefab.gameObject, at, Quaternion.Identity);
        gateKey?.GetComponent<Collectible>()?.Init(0f);
        isKeyGiven = true;
    }

    /// <summary>Places the game's flag-capture zone at <see cref="captureFlagZonePoint"/> and sets it up.</summary>
    internal void SpawnCaptureFlagZone()
    {
        GameObject? template = LevelContext.Of(world).captureFlagZoneTemplate;
        if (template is null)
        {
            Debug.Log($"Battle zone '{gameObject.name}': the game scene has no capture zone template; the level cannot be won");
            return;
        }
        Vector3 at = captureFlagZonePoint?.position ?? transform.position;
        captureFlagZone = ObjectPoolManager.Spawn(template, at, Quaternion.Identity)?.GetComponent<CaptureFlagZone>();
        captureFlagZone?.Init();
    }

    /// <summary>The gold pieces the zone set up, in child order.</summary>
    public IReadOnlyList<Collectible> GetGold() => goldList;

    public void CloseUp() => Reformation();

    /// <summary>
    /// The zone's soldiers take the first slots again, keeping their order in the formation; the rest of the
    /// slots are free. Soldiers the enemy king built follow him and keep their places.
    /// </summary>
    internal void Reformation() => slots.Repack(activeEnemyUnits, this);

    /// <summary>Hands the zone's remaining enemies, its capture zone and its key back to the pool before the level is thrown away.</summary>
    public void CleanUp()
    {
        foreach (Unit unit in activeEnemyUnits)
        {
            if (EngineObject.IsAlive(unit))
                ObjectPoolManager.Unspawn(unit.gameObject);
        }
        if (EngineObject.IsAlive(captureFlagZone))
            ObjectPoolManager.Unspawn(captureFlagZone!.gameObject);
        // A key already picked up is parked in the pool; handing it back again does nothing.
        if (EngineObject.IsAlive(gateKey))
            ObjectPoolManager.Unspawn(gateKey!);
        captureFlagZone = null;
        gateKey = null;
    }
}
