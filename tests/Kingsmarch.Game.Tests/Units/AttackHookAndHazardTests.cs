/*
 * Checks when an attack animation reports its start, fire moment and end to a unit, and how
 * obstacles hurt units that step onto them. For the first, RecordingUnit logs the callbacks while
 * an animator plays the shipped Unit controller, and the tests compare the order and times in that
 * log. For the second, units are moved by setting their positions and then given a few frames, so
 * that entering and leaving can register before HP is read.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

/// <summary>A unit that writes what the attack hook tells it, with the game time.</summary>
public sealed class RecordingUnit : Unit
{
    [RuntimeState] public List<string> heard = new();

    /// <summary>
    /// The start and end callbacks still call the base, so the unit's own handling runs as well as
    /// the log.
    /// </summary>
    public override void OnAttackAnimationStarted()
    {
        base.OnAttackAnimationStarted();
        heard.Add("start");
    }

    public override void OnAttackAnimationFire() => heard.Add("fire@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

    public override void OnAttackAnimationFinished()
    {
        base.OnAttackAnimationFinished();
        heard.Add("end");
    }
}

public sealed class AttackHookAndHazardTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    private RecordingUnit Attacker(float fireDelay)
    {
        var controller = f.world.resources.LoadAsset<AnimatorController>("Animators/Unit")!;
        return f.Place<RecordingUnit>(f.blue, Vector3.Zero, u =>
        {
            var model = new GameObject(f.world, "Model");
            model.transform.SetParent(u.transform);
            u.animator = model.AddComponent<Animator>();
            u.animator.runtimeController = controller;
            u.attackAnimationFireDelay = fireDelay;
        });
    }

    [Fact]
    public void With_no_delay_the_fire_moment_comes_in_the_first_update_and_once_per_pass()
    {
        RecordingUnit unit = Attacker(0f);
        f.Frames(1);
        unit.AttackAnimation();
        f.Frames(1);
        Assert.Equal("start", unit.heard[0]);
        Assert.True(unit.isAttackAnimationActive);
        Assert.StartsWith("fire@", unit.heard[1]);
        // A full second would also reveal a repeated fire moment, so a count of three means start,
        // fire and end came once each.
        f.host.RunFor(1f);
        Assert.Equal(3, unit.heard.Count);
        Assert.Equal("end", unit.heard[2]);
        Assert.False(unit.isAttackAnimationActive);
    }

    [Fact]
    public void The_fire_moment_waits_for_the_delay_and_an_interrupted_attack_ends_without_it()
    {
        RecordingUnit unit = Attacker(0.3f);
        f.Frames(1);
        unit.AttackAnimation();
        f.Frames(1);
        float started = Time.time;
        f.host.RunFor(0.2f);
        Assert.Equal(["start"], unit.heard);

        // Death cuts the attack short.
        unit.TakeDamage(1000f);
        // Death comes about 0.2 s into the attack, before the 0.3 s delay is over, so the log must
        // go from start to end with no fire entry between them.
        f.Frames(2);
        Assert.Equal(["start", "end"], unit.heard);

        // Init puts the dead unit back into play with the same log. The first attack logged no
        // fire, so the single entry found below belongs to this second attack.
        unit.Init(f.blue, null, null);
        f.Frames(1);
        unit.AttackAnimation();
        f.host.RunFor(0.5f);
        string fire = Assert.Single(unit.heard, h => h.StartsWith("fire@", StringComparison.Ordinal));
        Assert.True(started < float.Parse(fire[5..], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A hazard here is a trigger collider on the Obstacle layer plus the Obstacle component that
    /// holds its damage.
    /// </summary>
    private void Hazard(Vector3 at, float damage)
    {
        var go = new GameObject(f.world, "Spikes") { layer = Layers.NameToLayer("Obstacle") };
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = true;
        go.AddComponent<Obstacle>().damage = damage;
    }

    [Theory]
    [InlineData(true, 75f)]
    [InlineData(false, 100f)]
    public void Hazards_hurt_the_players_units_once_per_entry_and_nobody_else(bool playerSide, float hpAfter)
    {
        Hazard(new Vector3(5f, 0f, 0f), 10f);
        Hazard(new Vector3(10f, 0f, 0f), 15f);
        // A hazard collider without its component is ignored.
        var bare = new GameObject(f.world, "Bare") { layer = Layers.NameToLayer("Obstacle") };
        bare.transform.position = new Vector3(15f, 0f, 0f);
        bare.AddComponent<BoxCollider>().isTrigger = true;
        Unit unit = f.Place<Unit>(playerSide ? f.blue : f.red, Vector3.Zero, u =>
        {
            u.gameObject.AddComponent<SphereCollider>().radius = 0.3f;
            // Both sides get the detector, so the different outcome comes from the army and not
            // from the set-up.
            u.gameObject.AddComponent<UnitObstacleDetector>();
        });

        // Moving from 5 to 5.1 and from 10 to 10.1 stays inside the same hazard and must not count
        // as a new entry. The player's unit therefore loses 10 and 15, and 100 - 25 = 75.
        foreach (float x in new[] { 5f, 5.1f, 10f, 10.1f, 15f })
        {
            unit.transform.position = new Vector3(x, 0f, 0f);
            f.Frames(3);
        }
        Assert.Equal(hpAfter, unit.HP);

        // Leaving and entering again hurts again.
        unit.transform.position = new Vector3(5f, 0f, 0f);
        f.Frames(3);
        Assert.Equal(playerSide ? 65f : 100f, unit.HP);
    }

    // The shipped spikes and the shipped warrior, which has no collider: the hazard finds the soldier itself.
    [Fact]
    public void The_shipped_spikes_hurt_a_soldier_without_a_collider_once_per_step_onto_them_and_spare_the_enemy()
    {
        GameObject spikes = f.world.Instantiate(f.world.resources.LoadTemplate("Zones/Spikes")!);
        spikes.transform.position = new Vector3(0f, 0f, 6f);
        // Read from the shipped content, so the expected HP follows when the spikes' damage is
        // changed.
        float damage = spikes.GetComponent<Obstacle>()!.damage;
        GameObject template = f.world.resources.LoadTemplate("Units/Warrior")!;
        Unit ours = f.world.Instantiate(template).GetComponent<Unit>()!;
        ours.Init(f.blue, null, null);
        f.blue.Enlist(ours);
        Unit theirs = f.world.Instantiate(template).GetComponent<Unit>()!;
        theirs.Init(f.red, null, null);
        // This guards the premise: with a collider of his own, the soldier would no longer show
        // that the hazard finds him without one.
        Assert.False(ours.hasOwnCollider);

        foreach (Unit u in new[] { ours, theirs })
            u.transform.position = new Vector3(1f, 0f, 6.2f);
        f.Frames(5);
        Assert.Equal(ours.maxHP - damage, ours.HP);
        Assert.Equal(theirs.maxHP, theirs.HP);

        // Off and on again: hurt again.
        ours.transform.position = new Vector3(1f, 0f, 9f);
        f.Frames(3);
        // He comes back at a different spot on the spikes, and the total is two hits, one for each
        // time he stepped on.
        ours.transform.position = new Vector3(-1f, 0f, 5.6f);
        f.Frames(3);
        Assert.Equal(ours.maxHP - 2 * damage, ours.HP);
    }
}
