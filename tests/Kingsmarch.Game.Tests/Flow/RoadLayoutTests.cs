using System.Numerics;
using Kingsmarch.Automation;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Flow;

/// <summary>
/// The shipped roads: bent and forked ones carry everything the player meets on them, and a fork's lane is chosen
/// by what the whole lane leaves, not by its first gate.
/// </summary>
public sealed class RoadLayoutTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-roads-", create: false);
    private string data => dataFolder.path;

    public void Dispose()
    {
        dataFolder.Dispose();
    }

    private HeadlessHost Load(int level)
    {
        return GameWorld.Start(data, level);
    }

    // A road piece is a 1 x 1 plane scaled and turned: a point is on it when it falls inside that rectangle.
    private static bool OnPiece(MeshRenderer piece, Vector3 p, float margin)
    {
        Transform t = piece.transform;
        Vector3 local = Vector3.Transform(p - t.position, Quaternion.Inverse(t.rotation));
        Vector3 half = t.lossyScale * 0.5f;
        return MathF.Abs(local.X) <= half.X + margin && MathF.Abs(local.Z) <= half.Z + margin;
    }

    [Theory]
    [MemberData(nameof(RepoContent.CampaignLevels), MemberType = typeof(RepoContent))]
    public void Gates_circles_zones_and_the_castle_stand_on_the_road_scenery_keeps_off_it_and_it_is_walkable(int level)
    {
        using HeadlessHost host = Load(level);
        GameController game = GameController.instance!;
        Level current = game.GetCurrentLevel()!;
        Transform road = current.transform.FindChild("Road")!;
        var pieces = new List<MeshRenderer>();
        road.gameObject.GetComponentsInChildren(pieces, includeInactive: false);
        Assert.NotEmpty(pieces);
        Army blue = game.GetPlayerArmy()!;

        var placed = new List<(string what, Vector3 at)>();
        placed.AddRange(host.world.scene.FindAll<ProductionGate>().Where(g => g.GetArmyBase() == blue).Select(g => ($"gate {g.name}", g.transform.position)));
        placed.AddRange(host.world.scene.FindAll<ProductionZone>().Where(z => z.GetArmyBase() == blue && !z.IsBaseStructure()).Select(z => ($"circle {z.name}", z.transform.position)));
        placed.AddRange(current.GetBattleZones().Select(z => ($"zone {z.name}", z.transform.position)));
        placed.Add(("castle", current.castle!.transform.position));
        foreach ((string what, Vector3 at) in placed)
            Assert.True(pieces.Any(p => OnPiece(p, at, margin: 0.5f)), $"level {level}: {what} at ({at.X:0.0}, {at.Z:0.0}) is off the road");

        // Trees and rocks keep off it (soldiers walk round them, the king's road must not need it).
        if (current.transform.FindChild("Scenery") is { } scenery)
        {
            for (int i = 0; i < scenery.childCount; i++)
            {
                Transform piece = scenery.GetChild(i);
                Assert.False(pieces.Any(p => OnPiece(p, piece.position, margin: 1.5f)), $"level {level}: {piece.name} stands on the road");
            }
        }

        // Along every piece's middle line, the soldiers' walkable area reaches (a bend must not leave it).
        NavGrid grid = host.world.navigation.grid!;
        foreach (MeshRenderer piece in pieces)
        {
            Vector3 along = Vector3.Transform(new Vector3(0f, 0f, piece.transform.lossyScale.Z * 0.5f), piece.transform.rotation);
            for (float s = -0.95f; s <= 0.96f; s += 0.095f)
            {
                Vector3 p = piece.transform.position + along * s;
                Assert.True(grid.InGrid(p), $"level {level}: road piece {piece.name} leaves the walkable area at ({p.X:0.0}, {p.Z:0.0})");
            }
        }
    }

    [Fact]
    public void At_level_2s_fork_the_autopilot_takes_the_lane_that_leaves_more_though_its_first_gate_gives_less()
    {
        using HeadlessHost host = Load(2);
        GameController game = GameController.instance!;
        PlayerKing king = game.GetPlayerKing()!;
        Army blue = game.GetPlayerArmy()!;
        Dictionary<string, ProductionGate> gates = host.world.scene.FindAll<ProductionGate>().ToDictionary(g => g.name);
        var autopilot = new Autopilot();
        void PlayUntil(float z)
        {
            for (int frame = 0; frame < 60 * 50 && king.transform.position.Z > z; frame++)
            {
                autopilot.Step(host.world);
                host.Step();
            }
            Assert.True(king.transform.position.Z <= z, $"the king stopped at z {king.transform.position.Z:0.0}, '{autopilot.doing}'");
        }

        PlayUntil(-52f);
        int n = blue.GetSoldierCount();
        // The first gates alone favour doubling; the lanes as a whole favour the sum.
        Assert.True(n * 2 > n + 20, $"{n} soldiers at the fork: doubling would not look better on its own");
        Assert.True(n * 2 - 10 < n + 20 + 5, $"{n} soldiers at the fork: the doubling lane would be the better one");
        PlayUntil(-72f);
        Assert.True(gates["Times2b"].IsDeactivated() && gates["Minus10"].IsDeactivated(), "the doubling lane was taken");
        Assert.False(gates["Plus20"].IsDeactivated() || gates["Plus5"].IsDeactivated());
        Assert.Equal(n + 25, blue.GetSoldierCount());
    }

    // The gates the autopilot passes on level 2 (a row, a fork and rows after it) up to the last gate, by name.
    private List<string> GatesPassed(Autopilot autopilot)
    {
        using HeadlessHost host = Load(2);
        GameController game = GameController.instance!;
        PlayerKing king = game.GetPlayerKing()!;
        Army blue = game.GetPlayerArmy()!;
        List<ProductionGate> ours = host.world.scene.FindAll<ProductionGate>().Where(g => g.GetArmyBase() == blue).ToList();
        float past = ours.Min(g => g.transform.position.Z) - 3f;
        var passed = new List<string>();
        WorldEvent.Add<OnProductionGatePassedEvent>(host.world, g =>
        {
            if (g.GetArmyBase() == blue)
                passed.Add(g.name);
        });
        for (int frame = 0; frame < 60 * 120 && king.transform.position.Z > past && !king.IsDead(); frame++)
        {
            autopilot.Step(host.world);
            host.Step();
        }
        Assert.True(king.transform.position.Z <= past, $"the king stopped at z {king.transform.position.Z:0.0}, '{autopilot.doing}'");
        // One gate of every row: each row's z once, never two gates of a row.
        Assert.Equal(ours.Select(g => MathF.Round(g.transform.position.Z)).Distinct().Order(),
            passed.Select(n => MathF.Round(ours.Single(g => g.name == n).transform.position.Z)).Order());
        return passed;
    }

    [Fact]
    public void The_random_picker_takes_one_gate_of_every_row_by_its_seed_and_other_seeds_pick_otherwise()
    {
        List<string> better = GatesPassed(new Autopilot());
        List<string> first = GatesPassed(new Autopilot { picks = GatePicks.Random, pickSeed = 3 });
        Assert.Equal(first, GatesPassed(new Autopilot { picks = GatePicks.Random, pickSeed = 3 }));

        var others = Enumerable.Range(4, 5).Select(seed => GatesPassed(new Autopilot { picks = GatePicks.Random, pickSeed = (ulong)seed })).ToList();
        others.Add(first);
        // Six players drawing between two gates at each of level 2's rows: more than one road among them, and
        // not only the better picks' one.
        Assert.True(others.Select(p => string.Join(",", p)).Distinct().Count() > 1, string.Join(" | ", others.Select(p => string.Join(",", p))));
        Assert.Contains(others, p => !p.SequenceEqual(better));
    }
}
