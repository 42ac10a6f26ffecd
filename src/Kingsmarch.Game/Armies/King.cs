using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The leader unit of an army: it owns the formation slots its soldiers follow, it is the unit that touches the
/// level (production zones and gates, pick-ups, battle-zone gates, the capture zone), and it counts the keys and
/// gold its army collects.
/// </summary>
public class King : NPCUnit, IFormationLeader
{
    /// <summary>Root of the formation slots: groups as children, slots as grandchildren.</summary>
    public Transform? followTargetsRoot;

    /// <summary>Marker shown while the king is alive.</summary>
    public GameObject? indicatorShield;

    private readonly FormationSlots slots = new(100);
    private FormationGrid? grid;
    private int keyCount;
    private int goldCount;

    /// <summary>The production zone whose circle the king stands in, or none.</summary>
    [RuntimeState] public ProductionZone? productionZoneStoodIn;

    public static event OnKingEarnedKeyEvent? OnKingEarnedKey
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }
    public static event OnKingSpentKeyEvent? OnKingSpentKey
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }
    public static event OnKingEarnedGoldEvent? OnKingEarnedGold
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }

    protected override void OnEnable()
    {
        Level.OnBattleZoneCompleted += OnBattleZoneCompleted;
        BattleZone.OnBattleZoneAllEnemiesDestroyed += OnBattleZoneAllEnemiesDestroyed;
    }

    protected override void OnDisable()
    {
        Level.OnBattleZoneCompleted -= OnBattleZoneCompleted;
        BattleZone.OnBattleZoneAllEnemiesDestroyed -= OnBattleZoneAllEnemiesDestroyed;
    }

    /// <summary>Soldier set-up, then the slots from the template (appended: set-up runs once per level).</summary>
    public override void Init(Army? army, IFormationLeader? _formationLeader, BattleZone? _battleZone)
    {
        base.Init(army, _formationLeader, _battleZone);
        productionZoneStoodIn = null;
        indicatorShield?.SetActive(true);
        grid = followTargetsRoot?.GetComponent<FormationGrid>();
        if (grid is not null && !grid.isLaidOutByGrid)
            grid = null;
        // Slots made ahead for every soldier the army may hold, so the usual army asks for none in play.
        if (army is not null)
            grid?.Reserve(army.armyMaxLimit);
        slots.Collect(followTargetsRoot);
    }

    /// <summary>
    /// The first free slot, now taken. Multiply gates take an army past its limit, so a grid-made formation grows
    /// (and widens) for a soldier past the army it is laid out for; null only when a formation cannot grow.
    /// </summary>
    public virtual Transform? GetNewFollowTarget(NPCUnit npcUnit)
    {
        Transform? slot = slots.TakeFirstFree(npcUnit, out int index);
        if (grid is null || (slot is not null && index < grid.arrangedFor))
            return slot;
        int needed = slot is null ? slots.count + 1 : index + 1;
        // A quarter more at a time, so a gate that adds hundreds lays the block out a few times, not hundreds.
        ArrangeFormation(Math.Max(needed, grid.arrangedFor + grid.arrangedFor / 4));
        return slot ?? slots.TakeFirstFree(npcUnit);
    }

    // The king hands out no slot past the block without arranging it first (above), so the spares stay put.
    private void ArrangeFormation(int soldiers)
    {
        grid!.Arrange(soldiers, placeSpares: false);
        slots.Collect(followTargetsRoot, skip: slots.count);
    }

    /// <summary>The slots in hand-out order.</summary>
    public IReadOnlyList<Transform> GetFollowTargets() => slots.all;

    /// <summary>
    /// The army's soldiers take the first slots again, keeping their order in the formation; the rest are free.
    /// A formation grown for a larger army closes up once half of it is gone.
    /// </summary>
    internal void Reformation()
    {
        if (army is null)
            return;
        int soldiers = slots.Repack(army.activeUnits);
        if (grid is not null && grid.arrangedFor > grid.slotCount && soldiers * 2 <= grid.arrangedFor)
            ArrangeFormation(soldiers);
    }

    /// <summary>True for a king whose formation closes up when a soldier of his army dies.</summary>
    internal virtual bool closesUpOnDeaths => true;

    public void CloseUp() => Reformation();

    protected virtual void OnBattleZoneCompleted(BattleZone battleZone) { }

    protected virtual void OnBattleZoneAllEnemiesDestroyed(BattleZone battleZone) { }

    /// <summary>Opens a battle-zone gate, spending its keys; a hidden gate needs none and takes none.</summary>
    protected virtual bool TryToOpenTheGate(BattleZoneGate gate)
    {
        Debug.Log("Trying to open the gate. player key count:" + Number(keyCount) + " and gate needs " + Number(gate.keyCountNeededToOpen) + " keys");
        if (keyCount < gate.keyCountNeededToOpen && !gate.isHiddenGate)
            return false;
        if (!gate.OpenTheGate())
            return gate.isHiddenGate;
        if (gate.isHiddenGate)
            return true;
        SpendKey(gate.keyCountNeededToOpen);
        Debug.Log("Gate opened. Remaining key count:" + Number(keyCount));
        return true;
    }

    /// <summary>The king's own door into <see cref="TryToOpenTheGate"/>, for the trigger contact and tests.</summary>
    internal bool OpenGate(BattleZoneGate gate) => TryToOpenTheGate(gate);

    /// <summary>Credits a pick-up: a key adds one key, a gold piece one gold piece, anything else nothing.</summary>
    public void CollectibleCollected(Collectible collectible)
    {
        switch (collectible.collectibleType)
        {
            case Collectible.CollectibleType.Key:
                EarnKey(1);
                break;
            case Collectible.CollectibleType.Gold:
                EarnGold(1);
                break;
        }
    }

    internal bool TryToCaptureFlag(CaptureFlagZone captureFlagZone)
    {
        captureFlagZone.StartToCapture(this);
        return true;
    }

    internal void EarnKey(int count)
    {
        keyCount += count;
        // Nobody listening: the current zone is not even looked up.
        if (WorldEvent.Of<OnKingEarnedKeyEvent>() is { } raise)
            raise(this, LevelContext.Of(world).currentZone);
    }

    internal void EarnGold(int count)
    {
        goldCount += count;
        WorldEvent.Of<OnKingEarnedGoldEvent>()?.Invoke(this);
    }

    internal void SpendKey(int count)
    {
        keyCount -= count;
        WorldEvent.Of<OnKingSpentKeyEvent>()?.Invoke(this);
    }

    public int GetKeyCount() => keyCount;

    /// <summary>Gold pieces credited this level.</summary>
    public int GetGoldCount() => goldCount;

    /// <summary>The unit death sequence, then the shield goes.</summary>
    protected override void Dead()
    {
        base.Dead();
        indicatorShield?.SetActive(false);
    }

    // What the king touches decides what happens, by the touched object's layer, in this order; a reward box
    // ("Stair") flashes, as it does for the end-of-level king.
    protected override void OnTriggerEnter(Collider other)
    {
        GameObject go = other.gameObject;
        int layer = go.layer;
        if (layer == GameLayers.ProductionZone && go.GetComponent<ProductionZone>() is { } zone)
        {
            productionZoneStoodIn = zone;
            zone.StartProduction(this);
        }
        if (layer == GameLayers.ProductionGate)
        {
            go.GetComponent<ProductionGate>()?.StartGateEffect(this);
            return;
        }
        if (layer == GameLayers.Collectible)
        {
            go.GetComponent<Collectible>()?.Collect(this);
            return;
        }
        if (layer == GameLayers.Gate)
        {
            if (go.GetComponent<BattleZoneGate>() is { } gate)
                TryToOpenTheGate(gate);
            return;
        }
        if (layer == GameLayers.CaptureZone)
        {
            if (go.GetComponent<CaptureFlagZone>() is { } captureZone)
                TryToCaptureFlag(captureZone);
            return;
        }
        if (layer == GameLayers.Stair)
            go.GetComponent<RewardBox>()?.OnKingEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        GameObject go = other.gameObject;
        if (go.layer == GameLayers.ProductionZone && go.GetComponent<ProductionZone>() is { } zone)
        {
            if (zone == productionZoneStoodIn)
                productionZoneStoodIn = null;
            zone.CancelProduction(this);
        }
        else if (go.layer == GameLayers.CaptureZone)
            go.GetComponent<CaptureFlagZone>()?.CancelCapture(this);
    }

    private static string Number(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
