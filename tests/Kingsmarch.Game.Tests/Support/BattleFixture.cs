using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests;

/// <summary>
/// A small battle built in code on the shipped content: a game controller (not started), the blue player
/// army, a red army whose units stand in the first of two battle zones, walkable ground and helpers that place units.
/// </summary>
internal sealed class BattleFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly GameController controller;

    /// <summary>The level's target selection, as its units ask it.</summary>
    public TargetSelection targets => LevelContext.Of(world).targets;
    public readonly Level level;
    public readonly Army blue;
    public readonly Army red;
    /// <summary>The current zone, where the red units stand.</summary>
    public readonly BattleZone zone;

    /// <summary>The zone after it.</summary>
    public readonly BattleZone nextZone;
    public readonly List<Unit> deaths = new();

    public World world => host.world;

    public BattleFixture()
    {
        host = GameWorld.Create(contentRoot: RepoContent.Folder());
        var controllerObject = new GameObject(world, "GameController");
        controller = controllerObject.AddComponent<GameController>();
        // Woken (so the instance is set) but never started: tests drive the level themselves.
        controller.enabled = false;

        var levelObject = new GameObject(world, "Level");
        level = levelObject.AddComponent<Level>();
        blue = NewArmy(levelObject, Unit.ArmyType.Blue, isPlayer: true);
        red = NewArmy(levelObject, Unit.ArmyType.Red, isPlayer: false);
        var zonesRoot = new GameObject(world, "BattleZones");
        zonesRoot.transform.SetParent(levelObject.transform);
        level.battleZonesRoot = zonesRoot.transform;
        for (int i = 0; i < 2; i++)
        {
            var z = new GameObject(world, "Zone" + i).AddComponent<BattleZone>();
            z.transform.SetParent(zonesRoot.transform);
        }
        zone = zonesRoot.transform.GetChild(0).gameObject.GetComponent<BattleZone>()!;
        nextZone = zonesRoot.transform.GetChild(1).gameObject.GetComponent<BattleZone>()!;
        controller.UseLevel(level);
        level.Init();

        var ground = new GameObject(world, "Ground") { layer = Layers.NameToLayer("Ground") };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        world.navigation.Bake(new Vector3(-50f, 0f, -50f), new Vector3(50f, 0f, 50f), 0.5f, 0.4f);
        Unit.OnUnitDead += deaths.Add;
    }

    public void Dispose()
    {
        Unit.OnUnitDead -= deaths.Add;
        host.Dispose();
        // A content problem a test provoked must not follow the next test around.
        GameController.ClearContentError();
    }

    private Army NewArmy(GameObject levelObject, Unit.ArmyType type, bool isPlayer)
    {
        var go = new GameObject(world, type + "Army");
        go.transform.SetParent(levelObject.transform);
        Army army = go.AddComponent<Army>();
        army.armyType = type;
        army.isPlayerBase = isPlayer;
        level.armyBases.Add(army);
        return army;
    }

    /// <summary>A plain unit of <typeparamref name="T"/> at <paramref name="position"/> for <paramref name="army"/>, set up with no leader, and listed where target searches look for that side.</summary>
    public T Place<T>(Army army, Vector3 position, Action<T>? configure = null, bool list = true) where T : Unit, new()
    {
        var go = new GameObject(world, typeof(T).Name);
        go.transform.position = position;
        T unit = go.AddComponent<T>();
        unit.maxHP = 100f;
        unit.attackRangeRadius = 2f;
        unit.sightRangeRadius = 8f;
        unit.unitAttackType = Unit.UnitAttackType.Melee;
        // Nobody has attacked a fresh unit.
        unit.lastShotTime = -10f;
        configure?.Invoke(unit);
        unit.Init(army, null, army == red ? zone : null);
        if (list && army == blue)
            blue.Enlist(unit);
        else if (list)
            zone.Enlist(unit);
        return unit;
    }

    /// <summary>A production zone under <paramref name="root"/> at <paramref name="at"/>, with its ring, fill and remaining-count text.</summary>
    public ProductionZone Zone(Transform root, Vector3 at, ProductionZone.ProductionType type = ProductionZone.ProductionType.Warrior, int capacity = 3, float seconds = 2f)
    {
        var go = new GameObject(world, "Zone");
        go.transform.SetParent(root);
        go.transform.position = at;
        go.AddComponent<SpriteRenderer>().tint = Color.white;
        ProductionZone zone = go.AddComponent<ProductionZone>();
        zone.productionType = type;
        zone.capacity = capacity;
        zone.productionTime = seconds;
        zone.productionCircleColorFrom = Color.white;
        zone.productionCircleColorTo = new Color(0f, 0.5f, 1f);
        var ring = new GameObject(world, "Ring");
        ring.transform.SetParent(go.transform);
        zone.radialSpriteRenderer = ring.AddComponent<MeshRenderer>();
        zone.fillSprite = ring.transform;
        var text = new GameObject(world, "Text");
        text.transform.SetParent(go.transform);
        zone.remainingCapacityGroundText = text.AddComponent<TextMesh3D>();
        return zone;
    }

    /// <summary>A soldier with a navigation agent.</summary>
    public NPCUnit Soldier(Army army, Vector3 position, Action<NPCUnit>? configure = null, bool list = true) =>
        Place<NPCUnit>(army, position, u =>
        {
            u.navMeshAgent = u.gameObject.AddComponent<NavMeshAgent>();
            u.navMeshAgent.speed = 3f;
            u.navMeshAgent.stoppingDistance = 0.1f;
            u.attackRotationSpeed = 180f;
            configure?.Invoke(u);
        }, list);

    /// <summary>
    /// A player king for <paramref name="army"/> at <paramref name="position"/>, with a character controller, an
    /// agent and <paramref name="groups"/> groups of <paramref name="slotsPerGroup"/> slots; set up by the army,
    /// so it stands first in the army's list.
    /// </summary>
    public PlayerKing King(Army army, Vector3 position, int groups = 3, int slotsPerGroup = 4, Action<PlayerKing>? configure = null)
    {
        var go = new GameObject(world, "King");
        go.transform.position = position;
        go.transform.rotation = MathEx.Euler(0f, 180f, 0f);
        PlayerKing king = go.AddComponent<PlayerKing>();
        king.maxHP = 400f;
        king.unitType = Unit.UnitType.King;
        king.unitAttackType = Unit.UnitAttackType.Melee;
        king.attackRangeRadius = 2f;
        king.lastShotTime = -10f;
        king.characterController = go.AddComponent<CharacterController>();
        king.characterController.radius = 0.4f;
        king.characterController.center = new Vector3(0f, 1f, 0f);
        king.navMeshAgent = go.AddComponent<NavMeshAgent>();
        king.moveSpeed = 5f;
        king.rotationSpeed = 90f;
        king.walkToRunMagnitude = 0.5f;
        var slots = new GameObject(world, "Slots");
        slots.transform.SetParent(go.transform, worldPositionStays: false);
        for (int g = 0; g < groups; g++)
        {
            var group = new GameObject(world, "Group" + g);
            group.transform.SetParent(slots.transform, worldPositionStays: false);
            for (int i = 0; i < slotsPerGroup; i++)
            {
                var slot = new GameObject(world, $"Slot{g}.{i}");
                slot.transform.SetParent(group.transform, worldPositionStays: false);
                slot.transform.localPosition = new Vector3(i * 1.2f - 2f, 0f, -1.5f - g * 1.2f);
            }
        }
        king.followTargetsRoot = slots.transform;
        configure?.Invoke(king);
        army.king = king;
        army.Init();
        return king;
    }

    /// <summary>A soldier template named <paramref name="unitName"/> that the controller can create by name.</summary>
    public NPCUnit SoldierTemplate(string unitName, Unit.UnitType type = Unit.UnitType.Soldier)
    {
        GameObject template = world.CreateTemplate(unitName + "Template");
        NPCUnit unit = template.AddComponent<NPCUnit>();
        unit.name = unitName;
        unit.unitType = type;
        unit.maxHP = 100f;
        unit.attackRangeRadius = 1.5f;
        unit.sightRangeRadius = 6f;
        unit.unitAttackType = Unit.UnitAttackType.Melee;
        NavMeshAgent agent = template.AddComponent<NavMeshAgent>();
        agent.speed = 5f;
        unit.navMeshAgent = agent;
        controller.unitPrefabs.Add(unit);
        return unit;
    }

    /// <summary>Runs <paramref name="script"/> as the unit's behaviour tree from the next frame.</summary>
    public BehaviourTree Tree(Unit unit, string script)
    {
        BehaviourTree tree = unit.gameObject.AddComponent<BehaviourTree>();
        tree.Use(BehaviourTreeScript.Parse("AI/Test", "test.bt", script));
        return tree;
    }

    public void Frames(int n) => host.Run(n);
}
