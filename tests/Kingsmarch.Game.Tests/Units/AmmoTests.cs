/*
 * Runs small battles in a headless world to check how bullets, arcing projectiles and area effects
 * deal damage. The tests place units with Body, launch ammunition through Shot or set up an
 * AreaOfEffect by hand, advance game time with Step or RunFor, then read HP and positions. xUnit
 * builds a new instance of the class for each case, so every case has its own fixture and no unit
 * or shot carries over. Soldiers start at 100 HP and a shot deals 25, so 75 means one hit and 50
 * means two.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

/// <summary>Shots in flight: what they hit, what they pass through, how projectiles arc, and area damage.</summary>
public sealed class AmmoTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    // A soldier with a body a shot can touch: a capsule standing on the ground.
    private NPCUnit Body(Army army, Vector3 at, int colliders = 1) => f.Soldier(army, at, u =>
    {
        // With zero colliders the loop adds nothing and the soldier has no capsule. With two, both
        // capsules share the same centre, and a blast counts each of them.
        for (int i = 0; i < colliders; i++)
            u.gameObject.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
    });

    /// <summary>
    /// Places the shot and turns it towards its target before the component is added. The defaults
    /// come next, then configure so that a test can override them, and Init last so that it works
    /// from the final values; a projectile's arcHeight is already set when this returns.
    /// </summary>
    private T Shot<T>(Unit shooter, Vector3 at, Vector3 towards, Action<T>? configure = null) where T : Ammo, new()
    {
        var go = new GameObject(f.world, typeof(T).Name);
        go.transform.position = at;
        go.transform.rotation = MathEx.LookRotation(towards - at);
        T shot = go.AddComponent<T>();
        shot.speed = 10f;
        shot.damage = 25f;
        configure?.Invoke(shot);
        shot.Init(shooter, towards);
        return shot;
    }

    // Colliders 0: soldiers as shipped, met by their bodies rather than through the physics world.
    [Theory]
    [InlineData(Ammo.ScanMethod.Raycast, 1)]
    [InlineData(Ammo.ScanMethod.OverlapSphere, 1)]
    [InlineData(Ammo.ScanMethod.Raycast, 0)]
    [InlineData(Ammo.ScanMethod.OverlapSphere, 0)]
    public void A_bullet_flies_through_its_own_side_and_stops_at_the_first_enemy(Ammo.ScanMethod scan, int colliders)
    {
        // All four stand on one line along Z at 0, 4, 8 and 12. From z = 1 at speed 10 the bullet
        // could cover 15 units in 1.5 s, so the soldier behind stays at 100 only because the
        // bullet stopped at the first enemy.
        NPCUnit shooter = Body(f.blue, Vector3.Zero, colliders);
        NPCUnit friend = Body(f.blue, new Vector3(0f, 0f, 4f), colliders);
        NPCUnit enemy = Body(f.red, new Vector3(0f, 0f, 8f), colliders);
        NPCUnit behind = Body(f.red, new Vector3(0f, 0f, 12f), colliders);
        Bullet bullet = Shot<Bullet>(shooter, new Vector3(0f, 1f, 1f), new Vector3(0f, 1f, 12f), b => b.scanMethod = scan);

        f.host.RunFor(1.5f);
        Assert.Equal(100f, friend.HP);
        Assert.Equal(75f, enemy.HP);
        Assert.Equal(100f, behind.HP);
        Assert.Same(shooter, enemy.shotBy);
        Assert.True(bullet.isDestroyed || !bullet.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_bullet_past_its_lifetime_goes_back_before_it_looks_for_a_hit()
    {
        NPCUnit shooter = Body(f.blue, Vector3.Zero);
        NPCUnit enemy = Body(f.red, new Vector3(0f, 0f, 2f));
        // Its first step would bring the enemy within its ray.
        Bullet bullet = Shot<Bullet>(shooter, new Vector3(0f, 1f, 1.0f), new Vector3(0f, 1f, 5f), b => b.duration = 0.5f);
        // Backdating the start by 1 s makes the shot older than its 0.5 s lifetime before it has
        // moved. If the hit scan ran before the age check, the enemy would drop to 75.
        bullet.startTime -= 1f;
        f.host.Step();
        Assert.Equal(100f, enemy.HP);
        Assert.True(bullet.isDestroyed || !bullet.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_projectile_40_units_away_peaks_at_its_limit_and_arrives_after_distance_over_speed()
    {
        NPCUnit shooter = Body(f.blue, Vector3.Zero);
        // Lifted off the ground so only the arc is measured; long-lived so it keeps flying after arriving.
        var target = new Vector3(0f, 0f, 40f);
        Projectile p = Shot<Projectile>(shooter, new Vector3(0f, 0f, 0f), target, s =>
        {
            s.duration = 100f;
            s.raycastDistance = 0.01f;
        });
        // min(target y + 0.05 x 40, 5) = 2.
        Assert.Equal(2f, p.arcHeight, 4);
        float peak = 0f, arrivedAt = -1f, start = Time.time;
        // The cap of 300 steps ends the loop if progress never reaches 1; arrivedAt then stays at
        // -1 and the range check below fails.
        for (int i = 0; i < 300 && arrivedAt < 0f; i++)
        {
            f.host.Step();
            peak = MathF.Max(peak, p.transform.position.Y);
            if (p.progress >= 1f)
                arrivedAt = Time.time - start;
        }
        // The height is sampled once per step, so the highest sample may fall just short of the
        // true top at 2.
        Assert.InRange(peak, 1.95f, 2.0001f);
        // 40 / 10 = 4 s, to within a physics step.
        Assert.InRange(arrivedAt, 4f - 0.021f, 4f + 0.021f);
        Assert.True(Vector3.Distance(target, p.transform.position) < 0.3f, $"{p.transform.position}");
    }

    [Fact]
    public void A_projectile_fired_at_its_own_position_ends_its_arc_in_the_first_step_and_flies_straight()
    {
        NPCUnit shooter = Body(f.blue, Vector3.Zero);
        var at = new Vector3(0f, 3f, 0f);
        // Start and target coincide, so distance over speed is 0 s. Progress must still come out
        // as exactly 1 in the first step, not as the result of dividing zero by zero.
        Projectile p = Shot<Projectile>(shooter, at, at + new Vector3(0f, 0f, 0f), s => s.duration = 100f);
        // Shot had no direction to look along here, so the heading is set by hand; straight flight
        // then runs along +Z.
        p.transform.rotation = Quaternion.Identity;
        f.host.Step();
        Assert.Equal(1f, p.progress);
        f.host.RunFor(0.5f);
        // Half a second at speed 10 covers about 5 units, so Z above 4 leaves a margin, and Y
        // staying at 3 shows that neither an arc nor a fall is left.
        Assert.True(p.transform.position.Z > 4f && MathF.Abs(p.transform.position.Y - 3f) < 1e-3f, $"{p.transform.position}");
    }

    [Fact]
    public void Area_damage_passes_through_enemies_and_hits_each_enemy_in_the_blast_once_per_collider()
    {
        // The bomb comes down at (0, 0, 1) with radius 3. The shooter is well outside, the friend
        // about 1.4 away is spared by side, and the last red soldier at 7 units is out of reach.
        // The first red soldier ends at 75, not 50, because falling through him costs nothing by
        // itself.
        NPCUnit shooter = Body(f.blue, new Vector3(-10f, 0f, 0f));
        NPCUnit friend = Body(f.blue, new Vector3(1f, 0f, 0f), colliders: 0);
        NPCUnit one = Body(f.red, new Vector3(0f, 0f, 1f));
        NPCUnit two = Body(f.red, new Vector3(-1f, 0f, 0f), colliders: 2);
        NPCUnit bare = Body(f.red, new Vector3(1.5f, 0f, 1.5f), colliders: 0);
        NPCUnit far = Body(f.red, new Vector3(0f, 0f, 8f), colliders: 0);
        // Falls straight down through the red soldier onto the ground at the origin.
        Bullet bomb = Shot<Bullet>(shooter, new Vector3(0f, 4f, 1f), new Vector3(0f, 0f, 1f), b =>
        {
            b.giveAreaDamageWhenExplode = true;
            b.areaDamageRadius = 3f;
            b.explodeWhenHitGround = true;
        });
        f.host.RunFor(1f);
        // The unit without a collider counts once, as a unit with one collider does.
        Assert.Equal((75f, 50f, 75f, 100f, 100f), (one.HP, two.HP, bare.HP, far.HP, friend.HP));
        Assert.True(bomb.isDestroyed || !bomb.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Area_damage_that_sticks_in_the_ground_hurts_nobody()
    {
        NPCUnit shooter = Body(f.blue, new Vector3(-10f, 0f, 0f));
        NPCUnit enemy = Body(f.red, new Vector3(0f, 0f, 1f));
        // explodeWhenHitGround is not set here, unlike in the blast test, so the same fall ends
        // with the bomb stuck. The long duration keeps it from expiring before the second look at
        // its position.
        Bullet bomb = Shot<Bullet>(shooter, new Vector3(0f, 4f, 1f), new Vector3(0f, 0f, 1f), b =>
        {
            b.giveAreaDamageWhenExplode = true;
            b.areaDamageRadius = 3f;
            b.duration = 100f;
        });
        f.host.RunFor(1f);
        Assert.True(bomb.stuck);
        Vector3 stuckAt = bomb.transform.position;
        f.host.RunFor(0.5f);
        Assert.Equal(stuckAt, bomb.transform.position);
        Assert.Equal(100f, enemy.HP);
    }

    [Fact]
    public void An_area_effect_hurts_enemies_from_its_first_step_once_per_interval_and_throws_soldiers_up()
    {
        NPCUnit shooter = Body(f.blue, Vector3.Zero);
        NPCUnit enemy = Body(f.red, new Vector3(1f, 0f, 0f));
        NPCUnit bare = Body(f.red, new Vector3(0f, 0f, 1.5f), colliders: 0);
        NPCUnit friend = Body(f.blue, new Vector3(-1f, 0f, 0f));
        var go = new GameObject(f.world, "Flames");
        AreaOfEffect area = go.AddComponent<AreaOfEffect>();
        area.effectCenterPoint = go.transform;
        area.effectRadius = 2f;
        area.damage = 10f;
        area.damageInterval = 0.5f;
        area.Init(shooter, Vector3.Zero);

        f.host.Step();
        Assert.Equal(90f, enemy.HP);
        Assert.Equal(100f, friend.HP);
        // The first pulse came in the first step. Another 0.4 s stays inside the 0.5 s interval,
        // so HP holds at 90; the next 0.15 s crosses it and brings the second pulse.
        f.host.RunFor(0.4f);
        Assert.Equal(90f, enemy.HP);
        f.host.RunFor(0.15f);
        Assert.Equal(80f, enemy.HP);

        // Throwing up: the next pulse sends the enemy soldier into the air, not the friend.
        area.aoEHitAnimationType = AreaOfEffect.AoEHitAnimationType.BlowUp;
        // Just over 0.55 s have passed, so 0.6 s more takes in the pulse near 1 s and stops before
        // the one near 1.5 s. That makes three pulses of 10 in all, for the soldier without a
        // collider too.
        f.host.RunFor(0.6f);
        Assert.Equal(70f, enemy.HP);
        Assert.Equal(70f, bare.HP);
        Assert.True(enemy.transform.position.Y > 0.5f, $"the enemy soldier is thrown up: {enemy.transform.position}");
        Assert.Equal(0f, friend.transform.position.Y);
    }
}
