/*
 * Runs soldier behaviour in a small live battle world and checks it frame by frame. Several tests
 * place units through the fixture, give one a behaviour tree by name and step it with Tick; others
 * call the unit's methods directly or let the host run for a stretch of game time. xUnit builds a
 * new instance for every case and disposes it afterwards, so the battle held in the fixture is not
 * carried from one case to the next.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

public sealed class SoldierTaskTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The tree is not called directly: a whole frame of the world runs, and the status is what the
    /// tree left behind in it. Movement, physics and other units advance by the same frame.
    /// </summary>
    private BTStatus Tick(BehaviourTree tree)
    {
        f.Frames(1);
        return tree.lastStatus;
    }

    /// <summary>
    /// Success here does not mean arrival. The destination is 10 away and more than 5 must still
    /// remain when the second tick succeeds, so a tree can go on to its next step while the agent
    /// walks.
    /// </summary>
    [Fact]
    public void A_move_with_nobody_in_reach_succeeds_on_its_second_tick_with_the_agent_still_under_way()
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero);
        unit.SetDestination(new Vector3(10f, 0f, 0f));
        BehaviourTree tree = f.Tree(unit, "MoveTo_Destination");

        Assert.Equal(BTStatus.Running, Tick(tree));
        Assert.Equal(BTStatus.Success, Tick(tree));
        Assert.True(unit.navMeshAgent!.remainingDistance > 5f);
        Assert.True(unit.navMeshAgent.velocity.LengthSquared() > 0f);
    }

    /// <summary>
    /// Failure is how the move reports contact, and the enemy found is left in targetEnemy for
    /// whatever runs next. At 1.5 away the enemy is already in reach, so no Running tick comes
    /// first.
    /// </summary>
    [Fact]
    public void A_move_with_an_enemy_soldier_in_reach_fails_on_its_first_tick_and_holds_that_soldier()
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero);
        NPCUnit enemy = f.Soldier(f.red, new Vector3(1.5f, 0f, 0f));
        unit.SetDestination(new Vector3(10f, 0f, 0f));
        BehaviourTree tree = f.Tree(unit, "MoveTo_Destination");

        Assert.Equal(BTStatus.Failure, Tick(tree));
        Assert.Same(enemy, unit.targetEnemy);
    }

    /// <summary>
    /// Both searches return false because the only enemy is 20 away, but they differ in what they
    /// do to the old target. The building search must run first here, since the soldier search
    /// clears the target it is meant to keep.
    /// </summary>
    [Fact]
    public void The_soldier_search_empties_the_target_but_the_building_search_leaves_it()
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero);
        NPCUnit far = f.Soldier(f.red, new Vector3(20f, 0f, 0f));
        unit.targetEnemy = far;
        Assert.False(unit.FindEnemyBuildingInAttackRange());
        Assert.Same(far, unit.targetEnemy);
        Assert.False(unit.FindEnemySoldierInAttackRange());
        Assert.Null(unit.targetEnemy);
    }

    /// <summary>
    /// The three checks treat a dead building differently: the search still returns it and stores
    /// it as target, the range check refuses it, and the attack task ends in Success without
    /// striking.
    /// </summary>
    [Fact]
    public void A_destroyed_building_still_standing_is_found_but_not_attacked_and_not_in_range()
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero);
        Unit tower = f.Place<Unit>(f.red, new Vector3(1.5f, 0f, 0f), u => u.unitType = Unit.UnitType.DefenseBuilding);
        tower.gameObject.AddComponent<BoxCollider>();
        tower.TakeDamage(1000f);
        f.Frames(1);
        // An attack stamps lastShotTime on its target, so an unchanged value after the tick shows
        // that no attack began. It is read after TakeDamage so that only the tree's work is
        // measured.
        float neverShot = tower.lastShotTime;

        Assert.True(unit.FindEnemyBuildingInAttackRange());
        Assert.Same(tower, unit.targetEnemy);
        Assert.False(unit.IsEnemyBuildingInAttackRange());
        BehaviourTree tree = f.Tree(unit, "AttackToTargetEnemy");
        Assert.Equal(BTStatus.Success, Tick(tree));
        Assert.Equal(neverShot, tower.lastShotTime);
    }

    [Fact]
    public void A_soldier_sent_to_a_building_heads_for_its_plus_x_or_plus_z_edge()
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero);
        // Centre and size give x from 3 to 7, y from 0 to 2 and z from -6 to 0. The +x edge is
        // therefore x = 7, the +z edge is z = 0, and the height expected is the centre's 1.
        var bounds = new Bounds(new Vector3(5f, 1f, -3f), new Vector3(4f, 2f, 6f));
        // The point is random, so many draws are checked, and either edge is accepted for any one
        // of them.
        for (int i = 0; i < 200; i++)
        {
            Vector3 p = unit.GetRandomPointInsideBounds(null, bounds);
            Assert.Equal(1f, p.Y);
            bool onPlusX = p.X == 7f && p.Z >= -6f && p.Z <= 0f;
            bool onPlusZ = p.Z == 0f && p.X >= 3f && p.X <= 7f;
            Assert.True(onPlusX || onPlusZ, $"{p} is not on the +x or +z edge");
        }
    }

    /// <summary>
    /// The two runs bracket the 0.75 second delay: 0.7 is still short of it, and 0.7 + 0.06 = 0.76
    /// is just past it.
    /// </summary>
    [Fact]
    public void A_new_unit_waits_three_quarters_of_a_second_before_it_reacts()
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero);
        f.host.RunFor(0.7f);
        Assert.False(unit.IsInitialDelayCompleted());
        f.host.RunFor(0.06f);
        Assert.True(unit.IsInitialDelayCompleted());
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(10f)]
    public void Aiming_turns_until_it_overshoots_and_then_faces_the_target_exactly_and_upright(float bearing)
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero);
        // The bearing is a yaw in degrees from +z, the way an unturned unit faces. A negative one
        // makes the shorter turn go the other way.
        Vector3 towards = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0f, bearing, 0f));
        unit.targetEnemy = f.Soldier(f.red, towards * 5f);
        BehaviourTree tree = f.Tree(unit, "AimAt_Target");

        int ticks = 0;
        // Only Running ticks are counted, not the one that finishes. The limit of 200 keeps a turn
        // that never ends from hanging the test; the range check below then fails.
        while (Tick(tree) == BTStatus.Running && ticks < 200)
            ticks++;

        // The turn goes 3.6 degrees a tick, so 90 degrees takes about 25 ticks and 24 to 26 pass;
        // for -135 the quotient 37.5 is cut to 37, and 36 to 38 pass.
        Assert.InRange(ticks, (int)(MathF.Abs(bearing) / 3.6f) - 1, (int)(MathF.Abs(bearing) / 3.6f) + 1);
        Assert.True(Vector3.Distance(towards, unit.transform.forward) < 1e-4f, $"facing {unit.transform.forward}, target at {towards}");
        Assert.True(Vector3.Distance(Vector3.UnitY, unit.transform.up) < 1e-5f);
    }

    /// <summary>
    /// The target is about 0.14 away (the root of 0.01 + 0.01), under the 0.2 limit. So close, the
    /// direction is not used and the rotation must stay exactly as it was.
    /// </summary>
    [Fact]
    public void Aiming_at_a_target_within_a_fifth_of_a_unit_succeeds_without_turning()
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero);
        unit.targetEnemy = f.Place<Unit>(f.red, new Vector3(0.1f, 0f, 0.1f));
        BehaviourTree tree = f.Tree(unit, "AimAt_Target");
        Assert.Equal(BTStatus.Success, Tick(tree));
        Assert.Equal(Quaternion.Identity, unit.transform.rotation);
    }

    [Fact]
    public void A_unit_with_a_barrel_turns_only_the_barrel()
    {
        // The barrel is parented without keeping its world position, so it starts aligned with the
        // unit and any later difference comes from aiming.
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero, u =>
        {
            var barrel = new GameObject(f.world, "Barrel");
            barrel.transform.SetParent(u.transform, worldPositionStays: false);
            u.barrel = barrel.transform;
        });
        unit.targetEnemy = f.Soldier(f.red, new Vector3(-4f, 0f, 0f));
        BehaviourTree tree = f.Tree(unit, "AimAt_Target");
        // The work is all in the loop condition. Sixty ticks is a cap; a barrel that has not
        // arrived by then fails the direction check.
        for (int i = 0; i < 60 && Tick(tree) == BTStatus.Running; i++) { }

        Assert.Equal(Quaternion.Identity, unit.transform.rotation);
        Assert.True(Vector3.Distance(-Vector3.UnitX, unit.barrel!.forward) < 1e-4f);
    }

    /// <summary>
    /// The flash must not depend on the target surviving the blow, because the kill clears
    /// targetEnemy within the same call.
    /// </summary>
    [Fact]
    public void A_blow_that_kills_drops_the_target_and_still_shows_the_flash_at_its_point()
    {
        GameObject flash = f.world.CreateTemplate("Flash");
        flash.AddComponent<MeshRenderer>();
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero, u =>
        {
            u.damage = 150f;
            u.meleeAttackFlashVFX = flash;
            var point = new GameObject(f.world, "FlashPoint");
            point.transform.position = new Vector3(0f, 1f, 1f);
            u.meleeAttackFlashPosition = point.transform;
        });
        NPCUnit enemy = f.Soldier(f.red, new Vector3(0f, 0f, 1.5f));
        unit.targetEnemy = enemy;

        unit.OnAttackAnimationFire();
        // The second call finds no target. Health staying at 100 - 150 = -50 and the single flash
        // show that it neither strikes nor flashes again.
        unit.OnAttackAnimationFire();

        Assert.Equal(-50f, enemy.HP);
        Assert.Null(unit.targetEnemy);
        MeshRenderer shown = Assert.Single(f.world.scene.FindAll<MeshRenderer>(), r => r.gameObject.name == "Flash");
        Assert.Equal(new Vector3(0f, 1f, 1f), shown.transform.position);
    }

    /// <summary>
    /// Scale follows the share of health left: full health gives 1.5, and 50 of 100 gives the
    /// midpoint between 0.5 and 1.5, which is 1. The change is tweened, so time must pass before
    /// the final value can be compared.
    /// </summary>
    [Fact]
    public void A_unit_that_shrinks_with_damage_tweens_to_the_scale_of_its_health()
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero, u =>
        {
            u.scaleDownWhenGetDamage = true;
            u.minScale = new Vector3(0.5f);
            u.maxScale = new Vector3(1.5f);
        });
        Assert.Equal(new Vector3(1.5f), unit.transform.localScale);
        unit.TakeDamage(50f);
        f.host.RunFor(0.3f);
        Assert.Equal(new Vector3(1f), unit.transform.localScale);
    }

    [Fact]
    public void A_unit_blown_up_while_in_the_air_is_not_thrown_again_and_gets_its_agent_back_on_landing()
    {
        NPCUnit unit = f.Soldier(f.blue, Vector3.Zero);
        unit.BlownUp();
        Assert.False(unit.navMeshAgent!.enabled);

        float peak = 0f, last = 0f;
        int frames = 0;
        // Steps until a frame ends lower than it began, which marks the top of the flight. The
        // frame count carries on into the second loop, so the whole flight is limited to about 200
        // frames.
        while (unit.transform.position.Y >= last && frames++ < 100)
        {
            last = unit.transform.position.Y;
            peak = MathF.Max(peak, last);
            f.Frames(1);
        }
        Assert.InRange(peak, 3.5f, 10f);
        // Falling now: a second blast must not lift it again.
        unit.BlownUp();
        last = unit.transform.position.Y;
        while (!unit.navMeshAgent.enabled && frames++ < 200)
        {
            f.Frames(1);
            // The small tolerance lets the height settle at ground contact without counting as a
            // new rise.
            Assert.True(unit.transform.position.Y <= last + 1e-4f, "the unit rose again");
            last = unit.transform.position.Y;
        }
        Assert.True(unit.navMeshAgent.enabled);
        Assert.True(unit.IsGrounded());
    }

    [Fact]
    public void A_guardian_holds_its_point_and_takes_no_slot_from_its_leader()
    {
        var slots = new GameObject(f.world, "Slots");
        // With a single slot, the later request can only return it if the guardian has not claimed
        // it.
        slots.AddComponent<FormationGrid>().slotCount = 1;
        f.zone.followTargetsRoot = slots.transform;
        f.zone.Init();
        var hold = new GameObject(f.world, "Hold");
        hold.transform.position = new Vector3(3f, 0f, 0f);
        NPCUnit guardian = f.Soldier(f.red, Vector3.Zero, u =>
        {
            u.isGuardian = true;
            u.guardianModeHoldPoint = hold.transform;
        });
        // The zone's slots are built before this call, so a slot was there to be taken when the
        // guardian chose its hold point instead.
        guardian.Init(f.red, f.zone, f.zone);

        Assert.Same(hold.transform, guardian.GetFollowTarget());
        Assert.Equal(new Vector3(3f, 0f, 0f), guardian.navMeshAgent!.destination);
        Assert.Same(slots.transform.GetChild(0).GetChild(0), f.zone.GetNewFollowTarget(guardian));
        f.host.RunFor(2f);
        Assert.True(Vector3.Distance(hold.transform.position, guardian.transform.position) < 0.2f);
    }
}
