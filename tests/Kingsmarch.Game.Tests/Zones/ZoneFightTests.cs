using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Zones;

/// <summary>
/// The rule the first level teaches, through its shipped first group: a group that sees the army charges it as
/// one, holds its ground when a king walks through, and the player's idle soldiers join a fight that is on.
/// </summary>
public sealed class ZoneFightTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-zonefight-", create: false);
    private readonly List<string> copies = new();
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dataFolder.Dispose();
        foreach (string copy in copies)
            Directory.Delete(copy, recursive: true);
    }

    private BattleZone FirstZone(string? contentRoot = null)
    {
        host = GameWorld.Start(dataFolder.path, level: 1, contentRoot: contentRoot);
        return GameController.instance!.GetCurrentLevel()!.GetBattleZones()[0];
    }

    private static PlayerKing King => GameController.instance!.GetPlayerKing()!;

    private static void Put(Unit unit, Vector3 at)
    {
        unit.transform.position = at;
        Physics.SyncTransforms();
    }

    private static List<NPCUnit> Soldiers(BattleZone zone) => zone.GetActiveEnemyUnits().OfType<NPCUnit>().Where(u => u.unitType == Unit.UnitType.Soldier).ToList();

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void A_group_that_sees_the_king_charges_him_as_one_and_leaves_him_alone_out_of_its_sight()
    {
        BattleZone zone = FirstZone();
        List<NPCUnit> reds = Soldiers(zone);
        Vector3 centre = zone.transform.position;

        // Out of every red's sight and of the group's hold, on the road before it: nobody moves.
        Put(King, centre + new Vector3(0f, 0f, zone.holdRadius + 2f));
        Dictionary<NPCUnit, Vector3> before = reds.ToDictionary(r => r, r => r.transform.position);
        host!.RunFor(2f);
        Assert.False(zone.isEngaged);
        Assert.All(reds, r => Assert.True(Flat(r.transform.position, before[r]) < 0.3f, $"{r.name} left its slot for a king it cannot see"));

        // Where only the nearest red sees him: the whole group comes.
        NPCUnit nearest = reds.MinBy(r => Flat(r.transform.position, King.transform.position))!;
        Vector3 seenAt = nearest.transform.position + new Vector3(0f, 0f, nearest.sightRangeRadius - 0.5f);
        Put(King, seenAt);
        Assert.Contains(reds, r => Flat(r.transform.position, seenAt) > r.sightRangeRadius);
        Dictionary<NPCUnit, float> far = reds.ToDictionary(r => r, r => Flat(r.transform.position, seenAt));
        host.RunFor(1.5f);
        Assert.True(zone.isEngaged);
        Assert.All(reds.Where(r => !r.IsDead()), r => Assert.True(Flat(r.transform.position, seenAt) < far[r] - 1f, $"{r.name} stood while its group charged"));
    }

    [Fact]
    public void A_group_holds_its_ground_when_the_king_walks_through_it()
    {
        BattleZone zone = FirstZone();
        // Past the gates and the circle, alone: nobody fights for him, and he strikes nobody while he walks.
        Put(King, new Vector3(0f, 0f, zone.transform.position.Z + zone.holdRadius + 4f));
        host!.world.input.state.scriptedStick = new Vector2(0f, 1f);
        host.RunFor(12f);

        List<NPCUnit> reds = Soldiers(zone);
        Assert.Equal(8, reds.Count);
        Assert.True(King.transform.position.Z < zone.transform.position.Z - zone.holdRadius - 10f, "the king did not get through");
        Assert.All(reds, r => Assert.True(Flat(r.transform.position, zone.transform.position) <= zone.holdRadius + 1f,
            $"{r.name} followed the king {Flat(r.transform.position, zone.transform.position):0.0} m from its zone's centre (its hold is {zone.holdRadius:0.0} m)"));
    }

    [Fact]
    public void Idle_soldiers_join_a_fight_that_is_on_instead_of_standing_by_their_king()
    {
        BattleZone zone = FirstZone();
        // The start circle's five warriors.
        Assert.True(host!.RunUntil(() => GameController.instance!.GetPlayerArmy()!.GetSoldierCount() >= 5, 15f));
        // The group sees the king and the fight is on; then he stops far behind it, out of everyone's sight.
        Put(King, zone.transform.position + new Vector3(0f, 0f, zone.holdRadius - 1f));
        host.Step();
        Assert.True(zone.isEngaged);
        Vector3 away = zone.transform.position + new Vector3(0f, 0f, zone.holdRadius + 25f);
        Put(King, away);
        foreach (NPCUnit blue in GameController.instance!.GetPlayerArmy()!.activeUnits.OfType<NPCUnit>())
            blue.navMeshAgent!.Warp(away + new Vector3(1f, 0f, 1f));
        host.RunFor(6f);

        List<NPCUnit> fighters = GameController.instance.GetPlayerArmy()!.activeUnits.OfType<NPCUnit>().Where(u => u.unitType == Unit.UnitType.Soldier).ToList();
        Assert.NotEmpty(fighters);
        // At the fight: within the group's hold, or a blow's reach outside it.
        Assert.All(fighters, b => Assert.True(Flat(b.transform.position, zone.transform.position) < zone.holdRadius + b.attackRangeRadius + 1f,
            $"{b.name} stood {Flat(b.transform.position, zone.transform.position):0} m from the fight"));
    }

    [Theory]
    [InlineData(9)]
    [InlineData(12)]
    public void A_boss_engages_a_lone_king_who_steps_into_his_zone_out_of_his_sight(int levelId)
    {
        host = GameWorld.Start(dataFolder.path, level: levelId);
        Level level = GameController.instance!.GetCurrentLevel()!;
        BattleZone zone = level.GetBattleZones().First(z => z.GetActiveEnemyUnits().Any(u => u.unitType == Unit.UnitType.Boss));
        while (level.GetCurrentZone() != zone)
            level.ZoneStarted(level.GetCurrentZone()!);
        NPCUnit boss = zone.GetActiveEnemyUnits().OfType<NPCUnit>().Single(u => u.unitType == Unit.UnitType.Boss);

        // Inside the zone's hold, on the road before it, where the boss himself cannot see him.
        Vector3 at = zone.transform.position + new Vector3(0f, 0f, zone.holdRadius - 0.5f);
        Assert.True(Flat(at, boss.transform.position) > boss.sightRangeRadius, "the zone's hold ends within the boss's sight");
        Put(King, at);
        float before = Flat(boss.transform.position, at);
        host.RunFor(3f);
        Assert.True(zone.isEngaged);
        Assert.True(Flat(boss.transform.position, at) < before - 3f, $"the boss stood {Flat(boss.transform.position, at):0.0} m from the king in his zone");
    }

    [Fact]
    public void A_zone_with_more_soldiers_than_its_grid_draws_places_the_rest_behind_its_rows_not_at_the_kings_start()
    {
        string content = RepoContent.Copy("km-zonefight-content-");
        copies.Add(content);
        string level = Path.Combine(content, "Levels", "Level1.json");
        string text = File.ReadAllText(level);
        const string six = "{ \"unitName\": \"Warrior\", \"count\": 6 }";
        Assert.Contains(six, text, StringComparison.Ordinal);
        File.WriteAllText(level, text.Replace(six, "{ \"unitName\": \"Warrior\", \"count\": 20 }", StringComparison.Ordinal));

        BattleZone zone = FirstZone(content);
        List<NPCUnit> reds = Soldiers(zone);
        Assert.Equal(22, reds.Count);
        Assert.All(reds, r => Assert.NotNull(r.GetFollowTarget()));
        Assert.Equal(22, reds.Select(r => r.GetFollowTarget()).Distinct().Count());
        Assert.All(reds, r => Assert.True(Flat(r.transform.position, zone.transform.position) < 8f,
            $"{r.name} stands at ({r.transform.position.X:0.0}, {r.transform.position.Z:0.0}), away from its zone"));
    }
}
