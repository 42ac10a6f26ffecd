using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Zones;

/// <summary>
/// Every player's production circle of the shipped campaign starts building wherever the king walks onto its drawn
/// disc, from any side, at its edge as well as at its middle, and not while his body is clear of it.
/// </summary>
public sealed class ProductionCircleEntryTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-circles-", create: false);
    private string data => dataFolder.path;

    public void Dispose()
    {
        dataFolder.Dispose();
    }

    // Where the king stops, as (direction he comes from in degrees, distance from the middle as a share of the disc's radius).
    private static readonly (float angle, float share)[] entries =
        [(0f, 0f), (0f, 0.9f), (45f, 0.6f), (90f, 0.9f), (135f, 0.5f), (180f, 0.9f), (225f, 0.95f), (270f, 0.9f), (315f, 0.3f)];

    [Theory]
    [MemberData(nameof(RepoContent.CampaignLevels), MemberType = typeof(RepoContent))]
    public void Each_circle_starts_wherever_the_king_stops_on_its_disc(int level)
    {
        using HeadlessHost host = GameWorld.Start(data, level);
        GameController game = GameController.instance!;
        Army blue = game.GetPlayerArmy()!;
        PlayerKing king = game.GetPlayerKing()!;
        // The enemy is gone: the king walks the level alone, its gates open.
        foreach (Unit unit in host.world.scene.FindAll<Unit>())
        {
            if (unit.army != blue)
                unit.TakeDamage(1e9f);
        }
        host.RunFor(1f);
        List<ProductionZone> circles = host.world.scene.FindAll<ProductionZone>()
            .Where(z => z.GetArmyBase() == blue && !z.IsBaseStructure()).ToList();
        if (level <= 3)
            Assert.NotEmpty(circles);

        foreach (ProductionZone circle in circles)
        {
            float radius = circle.GetComponent<SpriteRenderer>()!.size.X * 0.5f * circle.transform.lossyScale.X;
            Vector3 middle = circle.transform.position;
            // Up the middle of the road to the circle, clear of the hazards beside the gates.
            var before = new Vector3(0f, 0f, middle.Z + radius + 4f);
            if (host.world.navigation.grid!.InGrid(before))
            {
                WalkTo(host, king, new Vector3(0f, 0f, king.transform.position.Z));
                WalkTo(host, king, before);
            }
            foreach ((float angle, float share) in entries)
            {
                Vector3 side = new(MathF.Sin(angle * MathEx.Deg2Rad), 0f, MathF.Cos(angle * MathEx.Deg2Rad));
                Vector3 from = middle + side * (radius + 4f);
                // A circle at the edge of the ground is only walked onto from the ground's side.
                if (!host.world.navigation.grid!.InGrid(from))
                    continue;
                WalkTo(host, king, from);
                Assert.False(circle.IsUnitInProgress(), $"{circle.name} of level {level} builds with the king off its disc");
                // Full again: the walks in and out must not use its capacity up before the last entry.
                circle.Init(blue);
                Vector3 stop = middle + side * (radius * share);
                WalkTo(host, king, stop);
                host.RunFor(0.3f);
                float off = Vector2.Distance(new Vector2(king.transform.position.X, king.transform.position.Z), new Vector2(middle.X, middle.Z));
                Assert.True(circle.IsUnitInProgress(),
                    $"{circle.name} of level {level} builds nothing with the king {off:0.00} m from its middle (disc {radius:0.00} m), come from {angle} degrees");
            }
            // With his body clear of the drawn disc the king builds nothing: the trigger is no wider than what is drawn.
            Vector3 outside = middle + new Vector3(radius + circle.GetComponent<GroundCircle>()!.bodyReach + 0.3f, 0f, 0f);
            WalkTo(host, king, outside);
            host.RunFor(0.3f);
            Assert.False(circle.IsUnitInProgress(), $"{circle.name} of level {level} builds with the king off its disc");
        }
    }

    // Steers the king with the stick (the world direction is (-H, 0, -V)) until he stands within 0.15 m of the point.
    private static void WalkTo(HeadlessHost host, PlayerKing king, Vector3 point)
    {
        float seconds = Vector3.Distance(king.transform.position, point) / king.moveSpeed + 3f;
        InputState input = host.world.input.state;
        bool arrived = host.RunUntil(() =>
        {
            Vector3 to = point - king.transform.position;
            to.Y = 0f;
            if (to.Length() <= 0.15f)
            {
                input.scriptedStick = null;
                return true;
            }
            Vector3 d = Vector3.Normalize(to) * MathF.Min(1f, to.Length());
            input.scriptedStick = new Vector2(-d.X, -d.Z);
            return false;
        }, seconds);
        input.scriptedStick = null;
        Assert.True(arrived, $"the king did not reach {point}; he stands at {king.transform.position}");
    }

    [Fact]
    public void A_chain_stopped_at_the_soldier_limit_goes_on_by_itself_once_a_soldier_has_fallen()
    {
        using HeadlessHost host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: data);
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        Army blue = GameController.instance!.GetPlayerArmy()!;
        // Level 1's king starts in his warrior circle: two warriors, then the army is full.
        ProductionZone circle = host.world.scene.FindAll<ProductionZone>().First(z => z.GetArmyBase() == blue);
        blue.armyMaxLimit = 2;
        Assert.True(host.RunUntil(() => blue.GetSoldierCount() == 2, 10f));
        host.RunFor(3f);
        Assert.Equal(2, blue.GetSoldierCount());
        Assert.False(circle.IsUnitInProgress());

        // A soldier falls; the king has not moved.
        blue.activeUnits.First(u => u.unitType == Unit.UnitType.Soldier).TakeDamage(1e9f);
        host.RunFor(0.1f);

        Assert.True(circle.IsUnitInProgress());
        Assert.True(host.RunUntil(() => blue.GetSoldierCount() == 2, 3f));
    }
}
