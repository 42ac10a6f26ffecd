using System.Collections.Immutable;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The root of an instantiated level: where its king, zones, castle and victory scenery are, the battle zones
/// in play order with the current one, and the announcements of a zone's start and completion.
/// </summary>
public sealed class Level : Behaviour
{
    /// <summary>Every army of the level, the player's blue one and the enemies; set up in this order.</summary>
    public List<Army> armyBases = new();

    /// <summary>The king the player steers.</summary>
    public PlayerKing? playerKing;

    /// <summary>Its direct children, in child order, are the level's battle zones.</summary>
    public Transform? battleZonesRoot;

    /// <summary>The enemy castle, captured to win.</summary>
    public Castle? castle;

    /// <summary>Scenery hidden while the victory scene is shown.</summary>
    public List<GameObject> deActiveObjectsOnVictory = new();

    /// <summary>Words shown once, when the king first nears an enemy group (the first level teaches with them); none when empty.</summary>
    public string kingHint = "";

    private readonly List<BattleZone> battleZones = new();
    private int currentZoneIndex;

    public static event OnBattleZoneCompletedEvent? OnBattleZoneCompleted
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }

    /// <summary>Collects the zones in child order (inactive ones too) and sets each up in turn.</summary>
    public void Init()
    {
        currentZoneIndex = 0;
        levelName = null;
        CurrentLevelName();
        battleZones.Clear();
        if (battleZonesRoot is null)
            return;
        for (int i = 0; i < battleZonesRoot.childCount; i++)
        {
            BattleZone? zone = battleZonesRoot.GetChild(i).gameObject.GetComponent<BattleZone>();
            if (zone is null)
                continue;
            battleZones.Add(zone);
            zone.Init();
        }
    }

    public BattleZone? GetCurrentZone() => currentZoneIndex < battleZones.Count ? battleZones[currentZoneIndex] : null;

    public int GetCurrentZoneIndex() => currentZoneIndex;

    public List<BattleZone> GetBattleZones() => battleZones;

    /// <summary>A zone's entry gate opened: report the phase, then move to the next zone (the last stays current).</summary>
    public void ZoneStarted(BattleZone battleZone)
    {
        world.analytics.AddProgressionEvent(ProgressionStatus.Start, CurrentLevelName(), Phase());
        if (currentZoneIndex + 1 < battleZones.Count)
        {
            currentZoneIndex++;
            Debug.Log("current zone index:" + currentZoneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A zone was completed: announce it and report the phase; the index stays.</summary>
    public void ZoneCompleted(BattleZone battleZone)
    {
        WorldEvent.Of<OnBattleZoneCompletedEvent>()?.Invoke(battleZone);
        world.analytics.AddProgressionEvent(ProgressionStatus.Complete, CurrentLevelName(), Phase());
    }

    /// <summary>Shows (true) or hides (false) the scenery listed for the victory scene.</summary>
    public void ActiveLevelObjectsForVictory(bool activate)
    {
        foreach (GameObject go in deActiveObjectsOnVictory)
        {
            if (EngineObject.IsAlive(go))
                go.SetActive(activate);
        }
    }

    /// <summary>Hands back what the armies and zones still hold before the level is destroyed.</summary>
    public void CleanUp()
    {
        foreach (Army army in armyBases)
        {
            if (EngineObject.IsAlive(army))
                army.CleanUp();
        }
        foreach (BattleZone zone in battleZones)
        {
            if (EngineObject.IsAlive(zone))
                zone.CleanUp();
        }
    }

    // The names analytics get, made once per level load: a zone cleared in the middle of a fight allocates
    // nothing for them. A road level is named as the road's, not as the campaign level it stands in for.
    private string? levelName;
    private static readonly ImmutableArray<string> PhaseNames = Enumerable.Range(0, 64).Select(i => "Phase" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToImmutableArray();

    private string CurrentLevelName() => levelName ??= LevelSource.Of(world).level.analyticsName;

    internal string Phase() => currentZoneIndex is >= 0 and < 64 ? PhaseNames[currentZoneIndex] : "Phase" + currentZoneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
