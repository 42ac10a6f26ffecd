/*
 * Checks how keys and gold are picked up, who gets the credit and what feedback plays. The
 * fixture's blue king is set as the level's player king, and the tests read his key and gold
 * counts. Drop spawns a shipped piece through the object pool and initialises it. Contact is then
 * found by running a frame, or Collect is called directly when only the result matters. Key events
 * are recorded with the king and zone they name.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Zones;

/// <summary>The shipped key and gold pieces, picked up by kings in a small level built in code.</summary>
public sealed class CollectibleTests : IDisposable
{
    private readonly BattleFixture f = new();
    private readonly PlayerKing king;
    private readonly List<(King king, BattleZone? zone)> keyEvents = new();

    public CollectibleTests()
    {
        king = f.King(f.blue, Vector3.Zero);
        f.level.playerKing = king;
        King.OnKingEarnedKey += RecordKey;
    }

    public void Dispose()
    {
        King.OnKingEarnedKey -= RecordKey;
        f.Dispose();
    }

    private void RecordKey(King k, BattleZone? zone) => keyEvents.Add((k, zone));

    /// <summary>
    /// Init follows the spawn, as a pooled piece needs setting up before use; the zero adds no
    /// extra turn to its starting rotation.
    /// </summary>
    private Collectible Drop(string template, Vector3 at)
    {
        GameObject prefab = f.world.resources.LoadTemplate(template)!;
        Collectible c = ObjectPoolManager.Spawn(prefab, at, Quaternion.Identity)!.GetComponent<Collectible>()!;
        c.Init(0f);
        return c;
    }

    [Fact]
    public void A_key_touched_by_the_player_king_goes_in_the_same_frame_and_adds_one_key_with_its_event()
    {
        Collectible key = Drop("Zones/Key", new Vector3(0f, 0f, -0.5f));
        f.Frames(1);

        Assert.False(key.gameObject.activeSelf);
        Assert.Equal(1, king.GetKeyCount());
        // The event carries the level's current zone, which is how a gate's zone can be told apart
        // from others.
        Assert.Equal([(king as King, (BattleZone?)f.zone)], keyEvents);
        Assert.Equal(HapticPreset.LightImpact, f.world.haptics.played[^1]);
        Assert.Contains(f.world.scene.FindAll<EffectBurst>(), e => e.name == "Sparkle");
    }

    [Fact]
    public void Whoever_touches_a_pick_up_the_player_king_is_credited()
    {
        Collectible byHand = Drop("Zones/Key", new Vector3(10f, 0f, 10f));
        // Collect is called with a plain soldier and no frame is run, so the credit cannot come
        // from the player king, who stands far off at the origin, touching the key.
        byHand.Collect(f.Soldier(f.blue, new Vector3(10f, 0f, 10f)));
        Assert.Equal(1, king.GetKeyCount());

        // A computer king walking into a key: his touch, the player's key.
        var enemyKing = new GameObject(f.world, "RedKing").AddComponent<King>();
        // This king is built from nothing, so he needs a body to touch the key with; its centre is
        // raised 1 unit above his feet.
        enemyKing.gameObject.AddComponent<CharacterController>().center = new Vector3(0f, 1f, 0f);
        enemyKing.transform.position = new Vector3(-10f, 0f, -10f);
        enemyKing.Init(f.red, enemyKing, null);
        Drop("Zones/Key", new Vector3(-10f, 0f, -10f));
        f.Frames(1);

        Assert.Equal(2, king.GetKeyCount());
        Assert.Equal(0, enemyKing.GetKeyCount());
    }

    [Fact]
    public void Magnetic_gold_flies_after_a_walking_king_and_is_credited_on_arrival()
    {
        // The coin lies 1 unit from the king, at the height of the attack point added below.
        Collectible gold = Drop("Zones/Gold", new Vector3(0f, 1.2f, -1f));
        Assert.True(gold.isMagnetic);
        king.attackPoint = new GameObject(f.world, "AttackPoint").transform;
        // As a child of the king, the attack point moves with him, which gives the coin a moving
        // target.
        king.attackPoint.SetParent(king.transform, worldPositionStays: false);
        king.attackPoint.localPosition = new Vector3(0f, 1.2f, 0f);
        king.joystick = new GameObject(f.world, "Stick").AddComponent<Joystick>();

        f.Frames(1);
        // Contact only starts the flight: the coin is still there and nothing is credited yet.
        Assert.True(gold.gameObject.activeSelf);
        Assert.Equal(0, king.GetGoldCount());

        // The king walks away at 2.5 units a second and a slowed coin, at 3, chases where he is now.
        gold.magneticMoveSpeed = 3f;
        // Pushing the stick to negative X walks the king towards positive X, as the last position
        // check expects.
        f.world.input.state.scriptedStick = new Vector2(-0.5f, 0f);
        // The coin gains only half a unit a second on him when directly behind. The limit of 400
        // frames ends the test if it never arrives.
        for (int i = 0; i < 400 && gold.gameObject.activeSelf; i++)
            f.Frames(1);

        Assert.False(gold.gameObject.activeSelf);
        Assert.Equal(1, king.GetGoldCount());
        // Arrival within 0.1 of the attack point, which by then had moved on by more than the coin's head start.
        Assert.True(king.transform.position.X > 1f, $"the king walked during the flight, to x = {king.transform.position.X}");
        Assert.Empty(keyEvents);
    }

    [Theory]
    [InlineData(Collectible.RotationAxis.x, 120f, 0f, 0f)]
    [InlineData(Collectible.RotationAxis.y, 90f, 30f, 0f)]
    [InlineData(Collectible.RotationAxis.z, 90f, 0f, 30f)]
    public void The_initial_rotation_is_added_on_the_chosen_axis(Collectible.RotationAxis axis, float x, float y, float z)
    {
        // A piece built in code starts from a rotation of (90, 0, 0), and Init adds its argument
        // to the chosen axis: 30 on x gives 120, and 30 on y gives (90, 30, 0).
        var c = new GameObject(f.world, "Pick-up").AddComponent<Collectible>();
        c.rotationAxis = axis;
        c.Init(30f);
        Assert.True(MathEx.Angle(MathEx.Euler(x, y, z), c.transform.rotation) < 0.01f);
    }

    [Fact]
    public void A_pick_up_of_no_kind_plays_its_feedback_and_credits_nothing()
    {
        Collectible nothing = Drop("Zones/Key", new Vector3(10f, 0f, 10f));
        // The type is changed after Init, so a complete key reaches Collect with nothing to
        // credit; the haptic still plays.
        nothing.collectibleType = Collectible.CollectibleType.None;
        nothing.Collect(king);
        Assert.Equal(0, king.GetKeyCount());
        Assert.Equal(0, king.GetGoldCount());
        Assert.Equal(HapticPreset.LightImpact, f.world.haptics.played[^1]);
        Assert.Equal("Key", Collectible.GetCollectibleTypeString(Collectible.CollectibleType.Key));
        // Only the key has a name here; gold gives an empty string.
        Assert.Equal("", Collectible.GetCollectibleTypeString(Collectible.CollectibleType.Gold));
    }
}
