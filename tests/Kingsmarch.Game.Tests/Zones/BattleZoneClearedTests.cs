/*
 * Checks what a battle zone does as its last enemy falls, and how its gates open, lock and start
 * or complete zones. A small level built by the fixture supplies the current zone, the next zone
 * and the two armies, while keys, gold, gates and the capture zone come from shipped templates.
 * The constructor hooks two lists to the cleared and completed events, and the tests compare those
 * lists with the exact zones expected, so a repeated event fails as surely as a lost one. A test
 * attaches its gate first and then lets Arm place the soldiers and run the zone's Init. After that
 * it deals damage or moves the king, and runs frames where the result depends on them.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Zones;

/// <summary>What a battle zone does when it is cleared, and its gates, with the shipped key, gold, gate and capture zone.</summary>
public sealed class BattleZoneClearedTests : IDisposable
{
    private readonly BattleFixture f = new();
    private readonly PlayerKing king;
    private readonly List<BattleZone> cleared = new();
    private readonly List<BattleZone> completed = new();

    public BattleZoneClearedTests()
    {
        king = f.King(f.blue, new Vector3(0f, 0f, 20f));
        f.level.playerKing = king;
        f.controller.captureFlagZonePrefab = f.world.resources.LoadTemplate("Zones/CaptureFlagZone");
        // The lists' own Add methods are the listeners. Delegates made from the same method on the
        // same list compare equal, which is why Dispose can remove them with the same expression.
        BattleZone.OnBattleZoneAllEnemiesDestroyed += cleared.Add;
        Level.OnBattleZoneCompleted += completed.Add;
    }

    public void Dispose()
    {
        BattleZone.OnBattleZoneAllEnemiesDestroyed -= cleared.Add;
        Level.OnBattleZoneCompleted -= completed.Add;
        f.Dispose();
    }

    /// <summary>
    /// Makes an empty object whose transform serves as a marker, such as a spawn point, or as a
    /// parent for placed units and gold.
    /// </summary>
    private Transform Point(string name, Vector3 at)
    {
        var go = new GameObject(f.world, name);
        go.transform.position = at;
        return go.transform;
    }

    // The fixture's current zone with two placed red soldiers and whatever the test sets up.
    private List<Unit> Arm(BattleZone zone, Action<BattleZone>? configure = null)
    {
        // Both soldiers keep a zero local offset under this root, because they are parented
        // without holding their world position, so they stand together at z = -10. With 50 health
        // each, one blow of 1000 kills.
        Transform units = Point("Units", new Vector3(0f, 0f, -10f));
        for (int i = 0; i < 2; i++)
        {
            var u = new GameObject(f.world, "Placed" + i);
            u.transform.SetParent(units, worldPositionStays: false);
            u.AddComponent<NPCUnit>().maxHP = 50f;
        }
        zone.unitsRoot = units;
        zone.enemySoldiersArmyType = Unit.ArmyType.Red;
        configure?.Invoke(zone);
        // Init comes after the root, army type and test settings are in place, since the enemies
        // it makes active come from them. The result is copied into a new list, so enemies[0] and
        // enemies[1] keep their meaning after units die and leave the zone's own collection.
        zone.Init();
        return new List<Unit>(zone.GetActiveEnemyUnits());
    }

    /// <summary>
    /// Searches the whole scene and filters by type, because gold pieces are Collectible components
    /// too.
    /// </summary>
    private List<Collectible> Keys() => f.world.scene.FindAll<Collectible>().Where(c => c.collectibleType == Collectible.CollectibleType.Key).ToList();

    /// <summary>
    /// The four cases cross two independent switches: whether a key is dropped, and whether
    /// completion is left to an exit gate.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void Clearing_a_zone_drops_its_key_once_tells_it_once_and_completes_it_unless_an_exit_gate_will(bool givesKey, bool hasExitGate)
    {
        // The gate has to be on the zone before Arm runs its Init.
        if (hasExitGate)
            ShippedGate(f.zone, new Vector3(0f, 0f, -20f), g => g.gateType = BattleZoneGate.GateType.ExitGate);
        List<Unit> enemies = Arm(f.zone, z =>
        {
            z.spawnGateKeyAfterZoneComplete = givesKey;
            z.gateKeyPrefab = f.world.resources.LoadTemplate("Zones/Key")!.transform;
            z.gateKeySpawnPoint = Point("KeyPoint", new Vector3(3f, 0f, -14f));
        });

        enemies[0].TakeDamage(1000f);
        // One of two enemies is still alive here, so a key or event now would mean the zone counts
        // a single death as a clear.
        Assert.Empty(Keys());
        Assert.Empty(cleared);
        enemies[1].TakeDamage(1000f);
        // The key is given once, however often the zone is asked.
        f.zone.SpawnGateKey();

        Assert.Equal(givesKey ? 1 : 0, Keys().Count);
        if (givesKey)
            Assert.Equal(new Vector3(3f, 0f, -14f), Keys()[0].transform.position);
        // Comparing with a one-element list checks both that the event came and that it came once,
        // even after the extra SpawnGateKey call.
        Assert.Equal([f.zone], cleared);
        // A zone with an exit gate is completed by the gate; one without is complete once clear. Neither places
        // a capture zone: that is the king zone's.
        Assert.Equal(hasExitGate ? [] : [f.zone], completed);
        Assert.Empty(f.world.scene.FindAll<CaptureFlagZone>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Clearing_the_king_zone_places_the_capture_zone_at_its_point_and_completes_the_zone_once(bool armyHasKing)
    {
        King? redKing = null;
        if (armyHasKing)
        {
            // The king is handed to the red army before Arm, so the zone's Init can count him
            // among its enemies.
            redKing = new GameObject(f.world, "RedKing").AddComponent<King>();
            redKing.maxHP = 100f;
            redKing.unitType = Unit.UnitType.King;
            f.red.king = redKing;
        }
        List<Unit> enemies = Arm(f.zone, z =>
        {
            z.includeKing = true;
            z.captureFlagZonePoint = Point("CapturePoint", new Vector3(0f, 0f, -25f));
        });
        f.red.Init();
        // includeKing is on in both cases, so the count is 2 soldiers + 1 king = 3 with a king,
        // and just the 2 soldiers when the army has none.
        Assert.Equal(armyHasKing ? 3 : 2, enemies.Count);

        enemies[0].TakeDamage(1000f);
        enemies[1].TakeDamage(1000f);
        if (redKing is not null)
        {
            // With a king alive, the soldiers' deaths must not complete the zone; his own death is
            // the one that does.
            Assert.Empty(completed);
            redKing.TakeDamage(1000f);
        }

        CaptureFlagZone capture = Assert.Single(f.world.scene.FindAll<CaptureFlagZone>());
        Assert.Equal(new Vector3(0f, 0f, -25f), capture.transform.position);
        Assert.True(capture.oldFlag!.activeSelf);
        Assert.False(capture.newFlag!.activeSelf);
        Assert.Equal([f.zone], completed);
        Assert.Equal([f.zone], cleared);

        // CleanUp also takes back the capture zone the clear had placed. A frame runs before the
        // scene is searched again.
        f.zone.CleanUp();
        f.Frames(1);
        Assert.Empty(f.world.scene.FindAll<CaptureFlagZone>());
    }

    [Fact]
    public void The_gold_under_a_zone_is_set_up_with_the_level_and_a_dropped_key_is_handed_back_with_the_zone()
    {
        Transform goldRoot = Point("Gold", new Vector3(0f, 1f, -5f));
        GameObject gold = f.world.resources.LoadTemplate("Zones/Gold")!;
        // The gold hangs under its root before Arm is called, because the zone gathers its pieces
        // from goldRoot.
        for (int i = 0; i < 3; i++)
            f.world.Instantiate(gold, new Vector3(i, 1f, -5f), Quaternion.Identity, goldRoot);
        List<Unit> enemies = Arm(f.zone, z =>
        {
            z.goldRoot = goldRoot;
            z.spawnGateKeyAfterZoneComplete = true;
            z.gateKeyPrefab = f.world.resources.LoadTemplate("Zones/Key")!.transform;
        });

        Assert.Equal(3, f.zone.GetGold().Count);
        // Rotations are compared by the angle between them, which tolerates rounding that an exact
        // quaternion comparison would not.
        foreach (Collectible piece in f.zone.GetGold())
            Assert.True(MathEx.Angle(MathEx.Euler(piece.initRot), piece.transform.rotation) < 0.01f);

        enemies[0].TakeDamage(1000f);
        enemies[1].TakeDamage(1000f);
        // No gateKeySpawnPoint was set here, and the key is still dropped.
        Assert.Single(Keys());
        f.zone.CleanUp();
        f.Frames(1);
        Assert.Empty(Keys());
    }

    /// <summary>
    /// Places the shipped gate, applies the test's settings and then links it to the zone. It does
    /// not run the zone's Init, so callers do that afterwards.
    /// </summary>
    private BattleZoneGate ShippedGate(BattleZone zone, Vector3 at, Action<BattleZoneGate> configure)
    {
        BattleZoneGate gate = f.world.Instantiate(f.world.resources.LoadTemplate("Zones/BattleZoneGate")!, at, Quaternion.Identity).GetComponent<BattleZoneGate>()!;
        configure(gate);
        zone.battleZoneGate = gate;
        return gate;
    }

    // The shipped hidden entry gate reaches across the ground: a king who walks down the side of the road, far
    // from the middle, still starts the zone.
    [Theory]
    [InlineData(0f)]
    [InlineData(8f)]
    [InlineData(-18f)]
    public void The_shipped_hidden_entry_gate_starts_its_zone_wherever_the_king_crosses_the_road(float sideways)
    {
        BattleZoneGate gate = f.world.Instantiate(f.world.resources.LoadTemplate("Zones/HiddenEntryGate")!, new Vector3(0f, 0f, 5f), Quaternion.Identity).GetComponent<BattleZoneGate>()!;
        f.nextZone.battleZoneGate = gate;
        f.nextZone.Init();
        Assert.True(gate.isHiddenGate);
        Assert.Equal(0, gate.keyCountNeededToOpen);

        // The offset runs along X, across the road, while z stays 1.5 past the gate. For -18 the
        // king stands at (-18, 0, 6.5).
        king.transform.position = gate.transform.position + new Vector3(sideways, 0f, 1.5f);
        f.Frames(1);

        Assert.True(gate.IsOpened());
        Assert.Same(f.nextZone, f.level.GetCurrentZone());
    }

    /// <summary>
    /// Puts the king 1.5 units from the gate on the side he starts from, then runs the one frame in
    /// which the contact is noticed.
    /// </summary>
    private void Touch(BattleZoneGate gate)
    {
        king.transform.position = gate.transform.position + new Vector3(0f, 0f, 1.5f);
        f.Frames(1);
    }

    /// <summary>
    /// Returns the king to his starting place, well clear of a gate at z = 5, so that the next
    /// Touch is a new entry.
    /// </summary>
    private void StepBack()
    {
        king.transform.position = new Vector3(0f, 0f, 20f);
        f.Frames(1);
    }

    [Fact]
    public void A_locked_exit_gate_shuts_out_a_king_short_of_keys_shows_ready_when_he_has_them_and_completes_the_zone_when_open()
    {
        BattleZoneGate gate = ShippedGate(f.zone, new Vector3(0f, 0f, 5f), g =>
        {
            g.gateType = BattleZoneGate.GateType.ExitGate;
            g.keyCountNeededToOpen = 2;
        });
        Arm(f.zone);
        // Vector3 is a value type, so this keeps the shut position while the door itself moves.
        Vector3 closed = gate.door!.transform.position;
        king.EarnKey(1);

        Touch(gate);
        // One key against the two needed: the gate stays shut and the king keeps his key, so a
        // failed try costs nothing.
        Assert.False(gate.IsOpened());
        Assert.Equal(1, king.GetKeyCount());
        Assert.True(gate.lockIcon!.activeSelf);
        Assert.True(gate.gateBlock!.activeSelf);
        Assert.False(gate.readyVFX!.activeSelf);

        // The second key comes while this gate's zone is the current one.
        StepBack();
        ObjectPoolManager.Spawn(f.world.resources.LoadTemplate("Zones/Key")!, king.transform.position, Quaternion.Identity)!
            .GetComponent<Collectible>()!.Init(0f);
        // The key lies at the king's own position, so one frame picks it up. The ready effect then
        // replaces the lock although he is standing away from the gate.
        f.Frames(1);
        Assert.Equal(2, king.GetKeyCount());
        Assert.True(gate.readyVFX.activeSelf);
        Assert.False(gate.lockIcon.activeSelf);

        Touch(gate);
        Assert.True(gate.IsOpened());
        // Opening spends the keys at once, 2 - 2 = 0, but completion is reported only later,
        // within the next 0.52 s.
        Assert.Equal(0, king.GetKeyCount());
        Assert.Empty(completed);
        f.host.RunFor(0.52f);
        Assert.Equal([f.zone], completed);
        Assert.False(gate.gateBlock.activeSelf);
        Assert.False(gate.readyVFX.activeSelf);
        Assert.True(gate.openVFX!.gameObject.activeSelf);
        Assert.True(gate.door.transform.position.Y < closed.Y - 3f);
        // Completing a zone through its exit gate does not make the next zone current.
        Assert.Same(f.zone, f.level.GetCurrentZone());
    }

    [Fact]
    public void A_hidden_entry_gate_shows_nothing_and_starts_its_zone_at_the_first_touch()
    {
        BattleZoneGate gate = ShippedGate(f.nextZone, new Vector3(0f, 0f, 5f), g =>
        {
            g.isHiddenGate = true;
            g.keyCountNeededToOpen = 0;
        });
        f.nextZone.Init();
        // Init has already hidden the gate and its block before the king comes near, so nothing
        // bars his way.
        Assert.False(gate.gateRoot!.activeSelf);
        Assert.False(gate.gateBlock!.activeSelf);

        Touch(gate);
        Assert.True(gate.IsOpened());
        Assert.Same(f.nextZone, f.level.GetCurrentZone());
        // The index moves from the first zone to the second although the first was never cleared:
        // touching the entry gate is enough.
        Assert.Equal(1, f.level.GetCurrentZoneIndex());
        Assert.Equal(HapticPreset.Success, f.world.haptics.played[^1]);
    }
}
