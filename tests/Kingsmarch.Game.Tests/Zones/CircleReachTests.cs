/*
 * Checks that the area where a ground circle reacts matches the disc that is drawn. Each test
 * starts the real level once for each of eight directions, stands the king a given distance from
 * the disc's edge and runs the world long enough for the circle to act. The same distances serve a
 * production circle, judged by whether a unit is in progress, and the flag circle, judged by
 * whether the level is won.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Zones;

/// <summary>A circle works wherever it is drawn: the shipped warrior circle and flag circle, with the king's body over their discs' edges.</summary>
public sealed class CircleReachTests : IDisposable
{
    /// <summary>
    /// Each world appends its own suffix to this path, so a direction does not start from data
    /// saved by the one before.
    /// </summary>
    private readonly TempFolder dataFolder = new("km-circle-", create: false);

    public void Dispose() => dataFolder.Dispose();

    // How far the king's feet stand past the disc's edge: his body (0.45 m) just over it, in eight directions,
    // or clear of it.
    public static TheoryData<float, bool> Stands() => new()
    {
        { -1f, true },
        { 0.4f, true },
        { 0.75f, false },
    };

    /// <summary>
    /// Yields eight points 45 degrees apart on the ground plane. At distance 2, the second is about
    /// (1.41, 0, 1.41) from the centre.
    /// </summary>
    private static IEnumerable<Vector3> Round(Vector3 centre, float distance)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            yield return centre + new Vector3(MathF.Cos(a) * distance, 0f, MathF.Sin(a) * distance);
        }
    }

    /// <summary>
    /// Ties everything to the one radius: a radius of 2 needs a disc 4 wide, a trigger of radius 2
    /// and, for a ring share of 0.5, a ring scaled to 2. The last argument is the number of
    /// decimals compared.
    /// </summary>
    private static void AssertDrawnFromItsRadius(GroundCircle circle)
    {
        Assert.Equal(2f * circle.radius, circle.disc!.size.X, 3);
        Assert.Equal(circle.radius, circle.trigger!.radius, 3);
        Assert.All(circle.rings, r => Assert.Equal(2f * circle.radius * circle.ringShare, r.localScale.X, 3));
        // The king's body is what reaches into the trigger.
        Assert.Equal(circle.bodyReach, GameController.instance!.GetPlayerKing()!.GetComponent<CharacterController>()!.radius, 3);
    }

    [Theory]
    [MemberData(nameof(Stands))]
    public void A_warrior_circle_builds_for_a_king_anywhere_on_its_disc_and_not_off_it(float fromEdge, bool builds)
    {
        int directions = 0;
        for (int i = 0; i < 8; i++)
        {
            using HeadlessHost host = GameWorld.Start(dataFolder.path + i, level: 1);
            ProductionZone zone = host.world.scene.FindAll<ProductionZone>().Single(z => z.name == "WarriorZone2");
            GroundCircle circle = zone.GetComponent<GroundCircle>()!;
            AssertDrawnFromItsRadius(circle);
            // The body radius decides the outcome: at 0.4 past the edge a 0.45 body still overlaps
            // by 0.05, while at 0.75 it is 0.3 clear.
            Vector3 at = Round(zone.transform.position, circle.radius + fromEdge).ElementAt(i);
            GameController.instance!.GetPlayerKing()!.transform.position = at;
            host.RunFor(0.3f);
            Assert.True(builds == zone.IsUnitInProgress(), $"the king at ({at.X:0.00}, {at.Z:0.00}), {circle.radius + fromEdge:0.00} m from the circle's centre: {(builds ? "nothing built" : "it built")}");
            directions++;
        }
        Assert.Equal(8, directions);
    }

    [Theory]
    [MemberData(nameof(Stands))]
    public void The_flag_circle_is_taken_by_a_king_anywhere_on_its_disc_and_not_off_it(float fromEdge, bool takes)
    {
        for (int i = 0; i < 8; i++)
        {
            using HeadlessHost host = GameWorld.Start(dataFolder.path + "f" + i, level: 1);
            Level level = GameController.instance!.GetCurrentLevel()!;
            // The first zone is started so that the level is under way, then the second zone's
            // enemies are killed to make the flag circle appear. ToList copies them first, because
            // deaths can change the collection being walked.
            level.ZoneStarted(level.GetBattleZones()[0]);
            foreach (Unit enemy in level.GetBattleZones()[1].GetActiveEnemyUnits().ToList())
                enemy.TakeDamage(1e6f);
            host.RunFor(0.3f);
            CaptureFlagZone flag = host.world.scene.FindAll<CaptureFlagZone>().Single();
            GroundCircle circle = flag.GetComponent<GroundCircle>()!;
            AssertDrawnFromItsRadius(circle);
            Vector3 at = Round(flag.transform.position, circle.radius + fromEdge).ElementAt(i);
            GameController.instance.GetPlayerKing()!.transform.position = at;
            // Half a second beyond the capture time, so a king who does reach the circle has
            // finished.
            host.RunFor(flag.captureTime + 0.5f);
            bool won = GameController.instance.playState == GameController.PlayState.Won;
            Assert.True(takes == won, $"the king at {circle.radius + fromEdge:0.00} m from the flag circle's centre: {(takes ? "not taken" : "taken")}");
        }
    }
}
