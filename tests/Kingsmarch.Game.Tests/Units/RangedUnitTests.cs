/*
 * Tests how ranged units turn a fire moment into shots or area effects, using units and ammunition
 * built in code. ArrowTemplate and FirePoints supply the parts, and the tests call Fire,
 * AttackAnimation or the attack callbacks directly. Results are read from the number of bullets in
 * the scene, the active flags of the fire points and the enemy's HP.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

/// <summary>Ranged units: fire points fired in turn and shown again, towers that fire after their squash, area attacks switched on and off.</summary>
public sealed class RangedUnitTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    private GameObject ArrowTemplate()
    {
        GameObject arrow = f.world.CreateTemplate("Arrow");
        Bullet b = arrow.AddComponent<Bullet>();
        // At speed 20 an arrow needs about 1 s to reach an enemy 20 units away, and it lives for 3
        // s. Shots fired within the first 0.4 s are therefore all still in flight when they are
        // counted.
        b.speed = 20f;
        b.duration = 3f;
        return arrow;
    }

    private static List<Transform> FirePoints(Unit unit, int count)
    {
        var points = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var p = new GameObject(unit.world, "FirePoint" + i);
            // The local position is set after parenting, so the points sit relative to the unit,
            // 0.3 apart along X; the third is at x = 0.6.
            p.transform.SetParent(unit.transform, worldPositionStays: false);
            p.transform.localPosition = new Vector3(0.3f * i, 1.5f, 0.5f);
            points.Add(p.transform);
        }
        return points;
    }

    /// <summary>
    /// Counts over the whole scene, whoever fired, so a test that uses it can have only one
    /// shooter.
    /// </summary>
    private int ShotsInFlight => f.world.scene.FindAll<Bullet>().Count;

    [Fact]
    public void Three_fire_points_shoot_at_the_set_delays_hide_their_shots_and_show_them_again_after_the_last()
    {
        NPCUnit enemy = f.Soldier(f.red, new Vector3(0f, 0f, 20f));
        NPCRangedUnit archer = f.Place<NPCRangedUnit>(f.blue, Vector3.Zero, u =>
        {
            u.ammoPrefab = ArrowTemplate().GetComponent<Ammo>();
            u.firePoints = FirePoints(u, 3);
            u.delayBetweenFirePoints = 0.2f;
            u.placeholderReActivationDelay = 0.5f;
        });
        archer.targetEnemy = enemy;
        // Called without an animation, so the delays run from this moment.
        archer.Fire();

        var shotsAt = new List<(float t, int shots, int hidden)>();
        float start = Time.time;
        for (int i = 0; i < 60; i++)
        {
            f.host.Step();
            shotsAt.Add((Time.time - start, ShotsInFlight, archer.firePoints.Count(p => !p.gameObject.activeSelf)));
        }
        // The first shot leaves at once, the others 0.2 and 0.4 s later, each hiding its loaded shot.
        Assert.Equal(1, shotsAt.First(s => s.t < 0.19f).shots);
        // The checks sit 0.01 s to either side of the due times 0.2 and 0.4, since a shot can only
        // appear on a whole step.
        Assert.Equal(2, shotsAt.Last(s => s.t < 0.39f).shots);
        Assert.Equal(3, shotsAt.First(s => s.t > 0.41f).shots);
        Assert.Equal(3, shotsAt.First(s => s.t > 0.41f).hidden);
        // Every fire point shows again 0.5 s after the third shot, not after the first.
        Assert.Equal(3, shotsAt.Last(s => s.t < 0.88f).hidden);
        // The third shot leaves at 0.4 s and the points return 0.5 s later, at 0.9 s. If the wait
        // ran from the first shot, they would be back at 0.5 s and the check before this one would
        // fail.
        Assert.Equal(0, shotsAt.First(s => s.t > 0.92f).hidden);
    }

    [Fact]
    public void Without_a_target_at_the_fire_moment_a_ranged_unit_shoots_nothing()
    {
        NPCRangedUnit archer = f.Place<NPCRangedUnit>(f.blue, Vector3.Zero, u =>
        {
            u.ammoPrefab = ArrowTemplate().GetComponent<Ammo>();
            u.firePoints = FirePoints(u, 2);
        });
        // No target was assigned, so this call must neither spawn a shot nor hide a fire point.
        // The half second after it gives a delayed shot time to show up.
        archer.Fire();
        f.host.RunFor(0.5f);
        Assert.Equal(0, ShotsInFlight);
        Assert.All(archer.firePoints, p => Assert.True(p.gameObject.activeSelf));
    }

    [Fact]
    public void A_tower_fires_only_when_its_barrel_squash_is_over()
    {
        NPCUnit enemy = f.Soldier(f.red, new Vector3(0f, 0f, 20f));
        Tower tower = f.Place<Tower>(f.blue, Vector3.Zero, u =>
        {
            u.ammoPrefab = ArrowTemplate().GetComponent<Ammo>();
            u.firePoints = FirePoints(u, 1);
            u.attackAnimationDuration = 0.6f;
            var barrel = new GameObject(u.world, "Barrel");
            barrel.transform.SetParent(u.transform, worldPositionStays: false);
            u.barrel = barrel.transform;
        });
        tower.targetEnemy = enemy;
        tower.AttackAnimation();

        // Halfway through the 0.6 s squash the barrel is visibly shortened and nothing has been
        // fired. The next 0.35 s ends at 0.65 s, just past the squash, when the shot is out and
        // the scale is back to one.
        f.host.RunFor(0.3f);
        Assert.Equal(0, ShotsInFlight);
        Assert.True(tower.barrel!.localScale.Z < 0.8f, $"{tower.barrel.localScale}");
        f.host.RunFor(0.35f);
        Assert.Equal(1, ShotsInFlight);
        Assert.Equal(Vector3.One, tower.barrel.localScale);
    }

    [Fact]
    public void Area_attacks_are_on_from_the_attack_start_to_its_end_and_the_stop_task_fails_and_hides_them()
    {
        NPCRangedUnit flamer = f.Place<NPCRangedUnit>(f.blue, Vector3.Zero, u =>
        {
            u.rangedAttackType = NPCRangedUnit.RangedAttackType.AoE;
            u.firePoints = FirePoints(u, 2);
            foreach (Transform p in u.firePoints)
            {
                AreaOfEffect area = p.gameObject.AddComponent<AreaOfEffect>();
                area.effectCenterPoint = p;
                area.effectRadius = 2f;
                area.damage = 5f;
                // Far longer than the test runs, so each effect can hurt the enemy only once: 100
                // - 2 x 5 = 90.
                area.damageInterval = 10f;
                // The effects start switched off; activating the fire point is what turns its
                // effect on.
                p.gameObject.SetActive(false);
            }
        });
        NPCUnit enemy = f.Soldier(f.red, new Vector3(0f, 0f, 1f), u => u.gameObject.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f));

        flamer.OnAttackAnimationStarted();
        Assert.All(flamer.firePoints, p => Assert.True(p.gameObject.activeSelf));
        f.host.Step();
        // Both effects reach the enemy, each once.
        Assert.Equal(90f, enemy.HP);
        flamer.OnAttackAnimationFinished();
        Assert.All(flamer.firePoints, p => Assert.False(p.gameObject.activeSelf));

        flamer.OnAttackAnimationStarted();
        // The attack is cut off here without its finish callback, so this call has to hide the
        // points itself. It returns false even though there was an attack to stop.
        Assert.False(flamer.StopAoEAttackIfExist());
        Assert.All(flamer.firePoints, p => Assert.False(p.gameObject.activeSelf));
    }
}
