using Kingsmarch.Automation;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Flow;

/// <summary>The shipped siege level, where a computer king keeps a base: he builds, refills and attacks on his own.</summary>
public sealed class SiegeLevelTests : IDisposable
{
    private const int SiegeLevelId = 11;
    private readonly TempFolder dataFolder = new("km-siege-", create: false);
    private string data => dataFolder.path;

    public void Dispose()
    {
        dataFolder.Dispose();
    }

    // The shipped game started on the siege, its random source on a fixed seed.
    private HeadlessHost LoadSiege(ulong seed)
    {
        Directory.CreateDirectory(data);
        using (HeadlessHost store = GameWorld.Create(dataDirectory: data))
            store.world.store.SetInt("Level", SiegeLevelId);
        HeadlessHost host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: data);
        host.world.random.Reseed(seed);
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        return host;
    }

    // Steps until the condition holds; false when the game time runs out first.
    private static bool RunUntil(HeadlessHost host, float seconds, Func<bool> done)
    {
        for (int frame = 0; frame < seconds / 0.02f; frame++)
        {
            if (done())
                return true;
            host.Step();
        }
        return done();
    }

    [Fact]
    public void The_red_king_builds_his_missing_tower_refills_his_army_to_its_limit_and_attacks_the_player_king()
    {
        using HeadlessHost host = LoadSiege(seed: 7);

        GameController controller = GameController.instance!;
        Level level = controller.GetCurrentLevel()!;
        Army red = controller.GetArmy(Unit.ArmyType.Red)!;
        var king = Assert.IsType<EnemyKingAI>(red.king);
        BattleZone baseZone = level.GetBattleZones()[1];
        Assert.True(baseZone.includeKing);
        Assert.Same(baseZone, king.GetBattleZone());
        ProductionZone towerZone = Assert.IsType<ProductionZone>(red.GetAnyMissingBaseStructure());
        int limit = red.GetArmyMaxLimit();
        Assert.Equal(limit, red.GetSoldierCount());

        // The tower first: he walks to its zone and stays until it stands; it fights for his zone.
        Assert.True(RunUntil(host, 20f, () => red.GetAnyMissingBaseStructure() is null), "no tower built in 20 s");
        Tower tower = Assert.Single(baseZone.GetActiveEnemyUnits().OfType<Tower>());
        Assert.Equal("Ballista Tower", tower.name);
        Assert.Contains(tower, red.activeUnits);
        Assert.True(towerZone.IsZoneOperational());

        // Four of his guards fall: he goes to his soldier zones until the count is back at the limit.
        foreach (NPCUnit guard in baseZone.GetActiveEnemyUnits().OfType<NPCUnit>().Where(u => u.name == "Warrior").Take(4).ToList())
            guard.TakeDamage(10000f);
        host.Run(2);
        Assert.True(red.GetSoldierCount() < limit);
        Assert.False(king.BaseReachedSoldierMaxLimit());
        Assert.True(RunUntil(host, 60f, () => king.BaseReachedSoldierMaxLimit()), $"{red.GetSoldierCount()} of {limit} after a minute");
        // What he built joined his zone, follows him, and counts.
        List<Unit> built = baseZone.GetActiveEnemyUnits().Where(u => u.formationLeader == king).ToList();
        Assert.True(built.Count >= 3, $"{built.Count} units built");
        Assert.All(built, u => Assert.Same(baseZone, u.GetBattleZone()));

        // Nothing attacks while the base is not fought; once it is, the dice soon send him at the player's king.
        Assert.False(king.IsBaseToAttackChosen());
        // The player's king comes through the outpost's gate (opened here) and the hidden gate of the base.
        PlayerKing player = controller.GetPlayerKing()!;
        Assert.True(level.GetBattleZones()[0].battleZoneGate!.OpenTheGate());
        host.Run(30);
        player.transform.position = baseZone.battleZoneGate!.transform.position;
        host.Run(3);
        Assert.Same(baseZone, level.GetCurrentZone());
        player.transform.position = new System.Numerics.Vector3(0f, 0f, -50f);
        float before = Distance(king, player);
        Assert.True(RunUntil(host, 30f, king.IsBaseToAttackChosen), "no attack within 30 s of the base being fought");
        Assert.Contains(host.world.log.Lines(), l => l == "Red will attack to Blue's King");
        // He heads for where the player's king stood, and his soldiers follow him out of the base.
        host.Run(150);
        Assert.True(Distance(king, player) < before - 5f, $"the king did not march: {before} then {Distance(king, player)}");
    }

    // The siege played by the autopilot: whether the computer king set out against the player's king before the
    // level ended, and how much nearer to him he came in the 3 s after he set out.
    private (bool attacked, float closed) PlayedByTheAutopilot(ulong seed)
    {
        using HeadlessHost host = LoadSiege(seed);
        GameController controller = GameController.instance!;
        var autopilot = new Autopilot();
        EnemyKingAI red = controller.GetCurrentLevel()!.armyBases.Select(a => a.king).OfType<EnemyKingAI>().Single();
        bool Attacking() => red.IsBaseToAttackChosen();
        for (int frame = 0; frame < 90 * 50 && !Attacking(); frame++)
        {
            if (controller.playState != GameController.PlayState.Playing)
                return (false, 0f);
            autopilot.Step(host.world);
            host.Step();
        }
        if (!Attacking())
            return (false, 0f);
        PlayerKing player = controller.GetPlayerKing()!;
        float before = Distance(red, player), nearest = before;
        // The nearest he came: once the player's army has cut his below its attack share he turns back to his
        // soldier zones, as he should, so where he stands at the end says less than how far he got.
        for (int frame = 0; frame < 150 && controller.playState == GameController.PlayState.Playing; frame++)
        {
            autopilot.Step(host.world);
            host.Step();
            nearest = MathF.Min(nearest, Distance(red, player));
        }
        return (true, before - nearest);
    }

    [Fact]
    public void Played_by_the_autopilot_the_computer_king_sets_out_against_the_player_and_closes_on_him()
    {
        var runs = new[] { 1ul, 2ul, 3ul }.Select(PlayedByTheAutopilot).ToList();
        Assert.True(runs.Count(r => r.attacked) >= 2, $"he attacked in {runs.Count(r => r.attacked)} of 3 seeds");
        // Marching on the king, not on where the king stood: he is nearer, or at him (a king's reach is 2 m).
        Assert.All(runs.Where(r => r.attacked), r => Assert.True(r.closed > 2f, $"in the 3 s after setting out he came only {r.closed:0.0} m nearer"));
    }

    [Fact]
    public void The_siege_loads_with_shots_for_each_ranged_kind_it_fields_and_a_volley_copies_none()
    {
        using HeadlessHost host = LoadSiege(seed: 1);
        GameController controller = GameController.instance!;
        // The player's limit of 60 and the red army's 15.
        int units = controller.GetCurrentLevel()!.armyBases.Sum(a => a.armyMaxLimit);
        Assert.Equal(75, units);
        Pool ShotsOf(string kind) =>
            ObjectPoolManager.instance!.poolList.Single(p => p.prefab == ((NPCRangedUnit)controller.GetUnitPrefab(kind)!).ammoPrefab!.gameObject);
        Assert.All(new[] { "Archer", "Catapult", "Ballista Tower" }, kind => Assert.Equal(units, ShotsOf(kind).GetTotalObjectCount()));

        // The outpost's archers loose at a king in their reach: their arrows come out of the pool.
        NPCRangedUnit archer = controller.GetCurrentLevel()!.GetBattleZones()[0].GetActiveEnemyUnits().OfType<NPCRangedUnit>().First(u => u.name == "Archer");
        controller.GetPlayerKing()!.transform.position = archer.transform.position + new System.Numerics.Vector3(0f, 0f, 8f);
        Pool arrows = ShotsOf("Archer");
        Assert.True(RunUntil(host, 5f, () => arrows.inactiveList.Count < units), "no arrow was loosed in 5 s");
        Assert.Equal(units, arrows.GetTotalObjectCount());
    }

    [Fact]
    public void A_level_whose_shots_have_flown_is_let_go_of_when_the_next_level_loads()
    {
        using HeadlessHost host = LoadSiege(seed: 1);
        WeakReference siege = ShootAtTheKingThenLoadLevelOne(host);
        host.Run(3);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The shot scans' shared buffers held the siege's colliders, and through them the whole level.
        Assert.False(siege.IsAlive, "the siege level is still held after level 1 loaded");
    }

    // In a method of its own, so that no local of the test holds the old level.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ShootAtTheKingThenLoadLevelOne(HeadlessHost host)
    {
        GameController controller = GameController.instance!;
        Level siege = controller.GetCurrentLevel()!;
        NPCRangedUnit archer = siege.GetBattleZones()[0].GetActiveEnemyUnits().OfType<NPCRangedUnit>().First(u => u.name == "Archer");
        PlayerKing king = controller.GetPlayerKing()!;
        king.transform.position = archer.transform.position + new System.Numerics.Vector3(0f, 0f, 8f);
        float health = king.HP;
        Assert.True(RunUntil(host, 10f, () => king.HP < health), "no arrow hit the king in 10 s");
        // The outpost's catapult too: its boulders burst on the ground, and a burst's scan finds the ground.
        NPCRangedUnit catapult = siege.GetBattleZones()[0].GetActiveEnemyUnits().OfType<NPCRangedUnit>().First(u => u.name == "Catapult");
        Pool boulders = ObjectPoolManager.instance!.poolList.Single(p => p.prefab == catapult.ammoPrefab!.gameObject);
        int parked = boulders.inactiveList.Count;
        Assert.True(RunUntil(host, 10f, () => boulders.inactiveList.Count < parked), "the catapult threw nothing in 10 s");
        host.RunFor(3f);

        // As continue after a win does: store the next level and reload the scene.
        PersistenceManager.SaveCurrentLevel(host.world.store, 1);
        controller.RestartCurrentScene();
        host.Run(2);
        Assert.Equal("Level1", GameController.instance!.GetCurrentLevel()!.name);
        return new WeakReference(siege);
    }

    private static float Distance(Unit a, Unit b) => System.Numerics.Vector3.Distance(a.transform.position, b.transform.position);
}
