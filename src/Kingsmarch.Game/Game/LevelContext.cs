using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// What a level's components need from around them, resolved from their own world: the level being played, its
/// armies and kings, the unit templates, target selection, the sides' colours, the splats and the cameras. The
/// game controller fills it (the scene's assets when it wakes, the level when it loads one); nobody asks the
/// controller for these.
/// </summary>
/// <remarks>
/// It lives in the world's services. Target selection is made afresh for every level, so its ground grids and
/// hit buffer never keep a level that has gone.
/// </remarks>
public sealed class LevelContext
{
    private readonly World world;
    private readonly List<BattleZone> noZones = new();
    private ISceneAssets? scene;
    private Dictionary<string, Unit>? templatesByName;
    private int templatesByNameCount = -1;
    private string levelPath = "the level";

    private LevelContext(World world)
    {
        this.world = world;
        targets = new TargetSelection(this);
    }

    /// <summary>The context of <paramref name="world"/>, made empty the first time it is asked for.</summary>
    public static LevelContext Of(World world) =>
        world.services.GetOrAdd(world, static w => new LevelContext(w));

    internal World owner => world;

    /// <summary>The scene's assets, from the controller that wakes with them (null when it goes).</summary>
    internal void UseScene(ISceneAssets? assets)
    {
        scene = assets;
        templatesByName = null;
    }

    /// <summary>The level now played (from the template at <paramref name="path"/>), or none; target selection starts afresh.</summary>
    internal void UseLevel(Level? played, string path)
    {
        level = played;
        levelPath = path;
        targets = new TargetSelection(this);
        splats.Clear();
    }

    /// <summary>The level being played, or null.</summary>
    public Level? level { get; private set; }

    /// <summary>The target selection of the level being played.</summary>
    public TargetSelection targets { get; private set; }

    /// <summary>The current level's battle zones in the order they are fought (none without a level).</summary>
    public List<BattleZone> battleZones => level?.GetBattleZones() ?? noZones;

    /// <summary>The zone being fought, or null.</summary>
    public BattleZone? currentZone => level?.GetCurrentZone();

    /// <summary>The first army of the level with that colour, or none.</summary>
    public Army? GetArmy(Unit.ArmyType armyType)
    {
        if (level is null)
            return null;
        foreach (Army army in level.armyBases)
        {
            if (army is not null && army.armyType == armyType)
                return army;
        }
        return null;
    }

    /// <summary>The player's army is always the blue one.</summary>
    public Army? playerArmy => GetArmy(Unit.ArmyType.Blue);

    /// <summary>The player's king: the king of the blue army.</summary>
    public PlayerKing? playerKing => playerArmy?.king as PlayerKing;

    /// <summary>The army of the player's king; while a level has no king, the blue army that would be his.</summary>
    public Army? playerSide
    {
        get
        {
            Army? blue = playerArmy;
            return blue?.king?.army ?? blue;
        }
    }

    /// <summary>The first template whose catalogue name is <paramref name="unitName"/>, or none.</summary>
    public Unit? GetUnitPrefab(string unitName)
    {
        if (scene is null)
            return null;
        // Built once from the catalogue (again if its length changes): gates ask once per unit they add.
        List<Unit> templates = scene.unitTemplates;
        if (templatesByName is null || templatesByNameCount != templates.Count)
        {
            templatesByName = new Dictionary<string, Unit>(StringComparer.Ordinal);
            foreach (Unit template in templates)
            {
                if (template is not null)
                    templatesByName.TryAdd(template.name, template);
            }
            templatesByNameCount = templates.Count;
        }
        return templatesByName.GetValueOrDefault(unitName);
    }

    /// <summary>
    /// The template named <paramref name="unitName"/>; when there is none that is a content error of the level,
    /// told as such (the game stops the level and says why), and null.
    /// </summary>
    /// <summary>
    /// The template a production zone or gate of <paramref name="kind"/> makes (<paramref name="unitName"/>, its
    /// catalogue name), or null: a kind with no name is logged, a name no template has is a content problem.
    /// </summary>
    internal Unit? ProductionTemplate(string? unitName, Enum kind, string askerKind, GameObject asker)
    {
        if (unitName is not null)
            return RequireUnitPrefab(unitName, askerKind, asker);
        world.log.Log(kind + " prefab is not available!");
        return null;
    }

    // The message is put together only when the name is wrong: gates ask once per unit they add.
    internal Unit? RequireUnitPrefab(string unitName, string askerKind, GameObject asker)
    {
        if (GetUnitPrefab(unitName) is { } template)
            return template;
        var names = new List<string>();
        foreach (Unit t in scene?.unitTemplates ?? [])
        {
            if (t is not null)
                names.Add(t.name);
        }
        world.resources.ReportProblem($"{levelPath}: {askerKind} '{asker.name}' names the unit \"{unitName}\", which no unit template has (the game scene's unit templates: {string.Join(", ", names)})");
        return null;
    }

    /// <summary>The flag-capture zone that a cleared king zone places before the castle.</summary>
    public GameObject? captureFlagZoneTemplate => scene?.captureFlagZoneTemplate;

    /// <summary>The indicator and splat tint of a side (white without a scene).</summary>
    public Color HUDElementColor(bool isEnemy) => scene?.HUDElementColor(isEnemy) ?? Color.white;

    /// <summary>The production zones' ring material of a colour.</summary>
    public Material? ProductionZoneFillMaterial(Unit.ArmyType armyType) => scene?.ProductionZoneFillMaterial(armyType);

    /// <summary>The base flag of a colour; none outside the four colours.</summary>
    public GameObject? BaseFlagTemplate(Unit.ArmyType armyType) => scene?.BaseFlagTemplate(armyType);

    /// <summary>Lays a random blood splat from the pool at <paramref name="at"/>, tinted for the side, growing to <paramref name="scale"/>.</summary>
    public void SpawnRandomSplat(bool isEnemy, Vector3 at, float scale)
    {
        if (scene is not { splatTemplates.Count: > 0 } assets)
        {
            Debug.Log("No splat templates in the game scene; no splat laid");
            return;
        }
        GameObject template = assets.splatTemplates[world.random.Range(0, assets.splatTemplates.Count)];
        GameObject? splat = ObjectPoolManager.Spawn(template, at, template.transform.rotation);
        if (splat is null)
            return;
        if (splat.GetComponentInChildren<SpriteRenderer>() is { } sprite)
            sprite.tint = HUDElementColor(isEnemy);
        splat.transform.localScale = Vector3.Zero;
        // Eased by the splat itself, not a tween: one is laid at every death, and a battle must not allocate.
        ScaleEaser grow = splat.GetComponent<ScaleEaser>() ?? splat.AddComponent<ScaleEaser>();
        grow.Play(new Vector3(scale), 0.3f);
        splats.Lay(splat);
    }

    private readonly SplatTrail splats = new();

    /// <summary>How many splats the level keeps now (at most <see cref="SplatTrail.Limit"/>).</summary>
    internal int splatCount => splats.laidCount;

    public VirtualCamera? playCam => scene?.playCamera;

    public VirtualCamera? victoryCam1 => scene?.victoryCamera1;

    public VirtualCamera? victoryCam2 => scene?.victoryCamera2;

    public VirtualCamera? failCam => scene?.failCamera;

    public void SwitchToPlayCamera() => ShowOnly(playCam);

    /// <summary>Victory camera 1 takes over the play camera's field of view and becomes the one shown.</summary>
    public void SwitchToVictoryCamera1()
    {
        if (victoryCam1 is not null && playCam is not null)
            victoryCam1.fieldOfView = playCam.fieldOfView;
        ShowOnly(victoryCam1);
    }

    public void SwitchToVictoryCamera2() => ShowOnly(victoryCam2);

    public void SwitchToFailCamera() => ShowOnly(failCam);

    private void ShowOnly(VirtualCamera? shown)
    {
        Deactivate(playCam, shown);
        Deactivate(victoryCam1, shown);
        Deactivate(victoryCam2, shown);
        Deactivate(failCam, shown);
        shown?.gameObject.SetActive(true);
    }

    private static void Deactivate(VirtualCamera? cam, VirtualCamera? shown)
    {
        if (cam is not null && cam != shown)
            cam.gameObject.SetActive(false);
    }
}
