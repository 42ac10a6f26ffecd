/*
 * Checks the life of a unit: damage, the single death and its effects, zone membership, reuse
 * after death and the health bar on screen. Damage enters through TakeDamage, which lowers health
 * and, once it runs out, starts a death sequence that raises the static OnUnitDead event before
 * its visible effects. The tests then read the unit, the scene and the haptics log, and run the
 * host where tweens or delayed removal need time. Init is what brings a used unit back to a fresh
 * state.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

public sealed class UnitBaseTests : IDisposable
{
    private readonly BattleFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The renderer gives the tests something to search the scene for. Spawned copies keep the
    /// template's name, while the template itself is not found by the search, so a match means that
    /// an effect was shown.
    /// </summary>
    private static GameObject Effect(World world, string name)
    {
        GameObject template = world.CreateTemplate(name);
        template.AddComponent<MeshRenderer>();
        return template;
    }

    /// <summary>
    /// Health may go below zero but the bar stops at it: 100 - 30 = 70 shows 0.7, then -10 shows 0.
    /// A hit on the dead unit still lowers health to -15, but must not raise a second event.
    /// </summary>
    [Fact]
    public void Damage_lowers_health_and_the_bar_and_the_death_runs_once_with_one_event()
    {
        NPCUnit unit = f.Soldier(f.red, Vector3.Zero);
        var bar = new GameObject(f.world, "Bar").AddComponent<UISlider>();
        unit.hpSlider = bar;

        unit.TakeDamage(30f);
        Assert.Equal(70f, unit.HP);
        Assert.Equal(0.7f, bar.value, 4);
        Assert.Empty(f.deaths);

        unit.TakeDamage(80f);
        Assert.Equal(-10f, unit.HP);
        Assert.True(unit.isDead);
        Assert.Equal(0f, bar.value);
        Assert.Equal([unit], f.deaths);
        Assert.False(unit.navMeshAgent!.enabled);

        unit.TakeDamage(5f);
        Assert.Equal(-15f, unit.HP);
        Assert.Single(f.deaths);
        Assert.Equal(0f, bar.value);
    }

    /// <summary>
    /// The order matters to listeners of the event: they see a unit already marked dead with its
    /// tree off, and nothing yet shown or played. The haptic played depends on which side lost the
    /// unit.
    /// </summary>
    [Theory]
    [InlineData(true, HapticPreset.Warning)]
    [InlineData(false, HapticPreset.SoftImpact)]
    public void The_death_sequence_raises_its_event_after_the_tree_is_off_and_before_the_effect_haptic_and_splat(bool playerSide, HapticPreset haptic)
    {
        f.controller.splatPrefabs.Add(Effect(f.world, "Splat"));
        f.controller.splatPrefabs[0].AddComponent<SpriteRenderer>();
        GameObject puff = Effect(f.world, "Puff");
        Army army = playerSide ? f.blue : f.red;
        NPCUnit unit = f.Soldier(army, new Vector3(3f, 0f, 1f), u => u.vfxUnitDestroyed = puff);
        BehaviourTree tree = f.Tree(unit, "Stop");
        unit.Init(army, null, null);
        // Haptics are counted from here, so anything played during setup does not disturb the
        // number seen in the event.
        long hapticsBefore = f.world.haptics.playedCount;
        string? seen = null;
        // Takes its snapshot while the event is being raised; after TakeDamage returns, the
        // effects exist and the order could no longer be told. The text stays null if the event
        // never comes.
        void Check(Unit u)
        {
            seen = $"dead={u.isDead} tree={tree.enabled} puffs={f.world.scene.FindAll<MeshRenderer>().Count(r => r.gameObject.name == "Puff")} " +
                   $"haptics={f.world.haptics.playedCount - hapticsBefore} splats={f.world.scene.FindAll<SpriteRenderer>().Count}";
        }
        // The event is static and outlives this test, so the handler is removed in a finally block
        // even if the damage call throws. Left in place, it would run for deaths in later tests.
        Unit.OnUnitDead += Check;
        try
        {
            unit.TakeDamage(500f);
        }
        finally
        {
            Unit.OnUnitDead -= Check;
        }

        Assert.Equal("dead=True tree=False puffs=0 haptics=0 splats=0", seen);
        Assert.Single(f.world.scene.FindAll<MeshRenderer>(), r => r.gameObject.name == "Puff");
        Assert.Equal(haptic, f.world.haptics.played[^1]);
        SpriteRenderer splat = Assert.Single(f.world.scene.FindAll<SpriteRenderer>());
        Assert.Equal(GameController.GetHUDElementColor(isEnemy: !playerSide), splat.tint);
        Assert.Equal(new Vector3(3f, 0f, 1f), splat.transform.position);
        // It grows in from nothing to the unit's splat size.
        Assert.Equal(Vector3.Zero, splat.transform.localScale);
        f.host.RunFor(0.4f);
        Assert.Equal(new Vector3(unit.deadSplatScale), splat.transform.localScale);
        // The body stays until its delay has passed, then goes back to the pool.
        f.host.RunFor(unit.unspawnDelayAfterDie - 0.5f);
        Assert.True(unit.gameObject.activeInHierarchy);
        f.host.RunFor(1f);
        Assert.False(unit.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// At 60 % health the scale is 3 - 2 * 0.6 = 1.8 in x and 5 - 4 * 0.6 = 2.6 in y. The effect is
    /// a child of the unit, so it moves with it.
    /// </summary>
    [Fact]
    public void The_damaged_effect_appears_at_its_ratio_and_only_grows_while_health_is_above_the_threshold()
    {
        GameObject smoke = Effect(f.world, "Smoke");
        Unit unit = f.Place<Unit>(f.red, Vector3.Zero, u =>
        {
            u.vfxUnitDamaged = smoke;
            u.damageRatioForUnitDamagedVFX = 0.5f;
            u.minDamagedVFXScale = new Vector3(1f);
            u.maxDamagedVFXScale = new Vector3(3f, 5f, 1f);
        });

        unit.TakeDamage(40f);
        Transform effect = Assert.Single(f.world.scene.FindAll<MeshRenderer>(), r => r.gameObject.name == "Smoke").transform;
        Assert.Same(unit.transform, effect.parent);
        // 60 % health: 60 % of the way from the max scale to the min scale.
        Assert.Equal(new Vector3(1.8f, 2.6f, 1f), effect.localScale);

        // Health is now 40 %, below the 0.5 threshold. The same formula would give 2.2 and 3.4, so
        // the old scale shows that growth has stopped, and no second effect is spawned.
        unit.TakeDamage(20f);
        Assert.Single(f.world.scene.FindAll<MeshRenderer>(), r => r.gameObject.name == "Smoke");
        Assert.Equal(new Vector3(1.8f, 2.6f, 1f), effect.localScale);
    }

    /// <summary>
    /// A blow of exactly 100 lands on zero, the boundary case for death. GetDamageRatio gives the
    /// share of health left, not the share lost, so it is 0 here.
    /// </summary>
    [Fact]
    public void A_unit_counts_as_dead_at_exactly_zero_health_and_a_zoneless_unit_is_always_in_the_active_zone()
    {
        Unit unit = f.Place<Unit>(f.blue, Vector3.Zero);
        Assert.True(unit.IsUnitInActiveBattleZone());
        unit.TakeDamage(100f);
        Assert.Equal(0f, unit.HP);
        Assert.True(unit.IsDead());
        Assert.Equal(0f, unit.GetHP());
        Assert.Equal(0f, unit.GetDamageRatio());
    }

    [Fact]
    public void Only_units_of_the_current_zone_are_in_the_active_zone()
    {
        Unit inFirst = f.Place<Unit>(f.red, Vector3.Zero);
        Unit inSecond = f.Place<Unit>(f.red, Vector3.Zero, list: false);
        // The third argument of Init sets the zone the unit belongs to. The unit placed just
        // before it belongs to the fixture's first zone.
        inSecond.Init(f.red, null, f.nextZone);

        Assert.True(inFirst.IsUnitInActiveBattleZone());
        Assert.False(inSecond.IsUnitInActiveBattleZone());
        f.level.ZoneStarted(f.zone);
        Assert.False(inFirst.IsUnitInActiveBattleZone());
        Assert.True(inSecond.IsUnitInActiveBattleZone());
    }

    /// <summary>
    /// Calling Init on the dead unit stands for its return from the pool. The values set just
    /// before it are leftovers of a former life that Init must clear, while the override controller
    /// and the dance picked from the six clips must be the same objects as before.
    /// </summary>
    [Fact]
    public void A_unit_back_from_the_pool_has_full_health_again_and_keeps_its_clips_and_dance()
    {
        var controller = f.world.resources.LoadAsset<AnimatorController>("Animators/Unit")!;
        var dances = new List<AnimationClip>();
        for (int i = 0; i < 6; i++)
            dances.Add(new AnimationClip("Dance" + i, 1f, loop: true, []));
        NPCUnit unit = f.Soldier(f.red, Vector3.Zero, u =>
        {
            var model = new GameObject(f.world, "Model");
            model.transform.SetParent(u.transform);
            u.animator = model.AddComponent<Animator>();
            u.animator.runtimeController = controller;
            u.danceAnimationClips = dances;
        });
        AnimatorOverrideController overrides = unit.animatorOverrideController!;
        AnimationClip dance = overrides["Dance"]!;
        Assert.Contains(dance, dances);

        unit.TakeDamage(1000f);
        unit.shotBy = unit;
        unit.isAttackAnimationActive = true;
        unit.Init(f.red, null, f.zone);

        Assert.Equal(100f, unit.HP);
        Assert.False(unit.isDead);
        Assert.Null(unit.shotBy);
        Assert.False(unit.isAttackAnimationActive);
        Assert.Same(overrides, unit.animatorOverrideController);
        Assert.Same(dance, unit.animatorOverrideController!["Dance"]);
        Assert.Equal(AnimatorUpdateMode.Normal, unit.animator!.updateMode);
    }

    /// <summary>
    /// The screen element is copied from a bar, slider and fill nested in that order, and its parts
    /// are looked up by name, so the template names matter here.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_indicator_fill_takes_the_side_colour_and_its_slider_becomes_the_health_bar(bool playerSide)
    {
        Unit unit = f.Place<Unit>(playerSide ? f.blue : f.red, Vector3.Zero, u => u.gameObject.AddComponent<IndicatorTarget>());
        GameObject bar = f.world.CreateTemplate("Bar");
        bar.AddComponent<UIRect>();
        GameObject slider = f.world.CreateTemplate("Slider");
        slider.transform.SetParent(bar.transform);
        slider.AddComponent<UISlider>();
        GameObject fill = f.world.CreateTemplate("Fill");
        fill.transform.SetParent(slider.transform);
        fill.AddComponent<UIImage>();
        unit.GetComponent<IndicatorTarget>()!.elementTemplate = bar;
        // The template is assigned after the unit was placed, and the element only exists once
        // frames have run.
        f.Frames(2);

        Assert.NotNull(unit.hudNavigationElement);
        Assert.Equal(GameController.GetHUDElementColor(isEnemy: !playerSide), unit.hudNavigationElement!.GetPart("Fill")!.GetComponent<UIImage>()!.tint);
        Assert.Same(unit.hudNavigationElement.GetPart("Slider")!.GetComponent<UISlider>(), unit.hpSlider);
        // A killing blow also hides the element, so no empty bar stays over the body.
        unit.TakeDamage(1000f);
        Assert.False(unit.hudNavigationElement.gameObject.activeSelf);
    }
}
