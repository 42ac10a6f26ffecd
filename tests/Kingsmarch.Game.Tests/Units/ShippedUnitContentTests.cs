/*
 * Loads the animator controllers and unit templates from the repository's content folder and
 * checks them against the names, types and references that the code depends on. Each case creates
 * its own headless host over that folder and disposes of it at the end. Templates are read as
 * loaded and then copied with Instantiate, because fire points, figure parts and trees have to
 * resolve within the copy. Renaming a state, parameter, template or model object in the content
 * therefore means changing the expectations here too.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Units;

/// <summary>The shipped state machines and soldier templates carry the names the code relies on.</summary>
public sealed class ShippedUnitContentTests
{
    [Fact]
    public void The_shipped_state_machines_load_with_their_names_and_the_attack_state_carries_the_hook()
    {
        using HeadlessHost content = GameWorld.Create(contentRoot: RepoContent.Folder());
        AnimatorController unit = content.world.resources.LoadAsset<AnimatorController>("Animators/Unit")!;
        // Sequences are compared in order, so an added, removed or moved parameter fails as surely
        // as a renamed one.
        Assert.Equal(["walk", "run", "attack", "hit", "dead", "dance", "idleAnimationSpeed", "attackAnimationSpeed", "hitAnimationSpeed", "walkAnimationSpeed", "runAnimationSpeed", "deadAnimationSpeed"],
            unit.parameters.Select(p => p.name));
        Assert.Equal(["Idle", "Walk", "Run", "Attack", "Hit", "Dead", "Dance"], unit.states.Select(s => s.slot));
        // Single throws unless exactly one state is named Attack, and that state must carry this
        // hook and no other.
        Assert.Equal([typeof(AttackAnimationHelper)], unit.states.Single(s => s.name == "Attack").hooks);
        AnimatorController king = content.world.resources.LoadAsset<AnimatorController>("Animators/EndOfLevelKing")!;
        Assert.Equal(["Idle", "JumpPose", "Landing", "Dance"], king.states.Select(s => s.slot));
        Assert.Equal(["jumpPose", "landing", "dance"], king.parameters.Select(p => p.name));
        Assert.Equal(["fall", "deploy"], content.world.resources.LoadAsset<AnimatorController>("Animators/Flag")!.parameters.Select(p => p.name));
    }

    [Theory]
    [InlineData("Units/Warrior", "Warrior")]
    [InlineData("Units/Spearman", "Spearman")]
    public void Each_soldier_template_is_a_melee_soldier_found_by_its_name_with_a_tree_that_binds(string path, string name)
    {
        using HeadlessHost host = GameWorld.Create(contentRoot: RepoContent.Folder());
        // The loader's own error text is the assertion message, so a broken template reports its
        // reason.
        Assert.True(host.world.resources.TryLoadTemplate(path, out GameObject? template, out string error), error);
        NPCUnit unit = template!.GetComponent<NPCUnit>()!;
        Assert.Equal(name, unit.name);
        Assert.Equal(Unit.UnitType.Soldier, unit.unitType);
        Assert.Equal(Unit.UnitAttackType.Melee, unit.unitAttackType);
        Assert.True(unit.maxHP > 0f);
        Assert.NotNull(unit.navMeshAgent);
        Assert.NotNull(unit.animator);
        Assert.NotNull(unit.meleeAttackFlashVFX);
        Assert.NotNull(unit.vfxUnitDestroyed);

        GameObject copy = host.world.Instantiate(template);
        BehaviourTree tree = copy.GetComponent<BehaviourTree>()!;
        // No frame is run in this test, so the tree is loaded by hand; isLoaded then tells whether
        // the script was bound to this copy.
        tree.Load(tree.script);
        Assert.True(tree.isLoaded);

        // The model is figure data: the copy is its root, the model object and the flash point.
        var objects = new List<Transform>();
        copy.GetComponentsInChildren(objects, includeInactive: true);
        // Skip(1) drops the copy's own transform, which comes first. Sorting and reversing puts
        // Model ahead of FlashPoint whatever the order of the children, and any extra object makes
        // the lists differ.
        Assert.Equal(["Model", "FlashPoint"], objects.Skip(1).Select(t => t.gameObject.name).Order().Reverse());
        Figure figure = copy.GetComponentInChildren<Figure>()!;
        NPCUnit unitCopy = copy.GetComponent<NPCUnit>()!;
        // IsType returns the renderer as a FigurePart, so its owner can be compared. A part that
        // still pointed at the template's figure would fail here, since only the copy's figure is
        // accepted.
        Assert.All(unitCopy.renderers.Append(unitCopy.mainMeshRenderer!), r => Assert.Same(figure, Assert.IsType<FigurePart>(r).figure));
        SideMarker marker = copy.GetComponent<SideMarker>()!;
        Assert.All(marker.playerParts.Concat(marker.enemyParts), p => Assert.Same(figure, p.figure));
        // Clips are shared by figures (a shield track is skipped on a unit without one), but a clip that
        // moves no part of this figure at all would leave it frozen without a word.
        var clips = new List<AnimationClip?> { unit.idleAnimationClip, unit.walkAnimationClip, unit.runAnimationClip, unit.attackAnimationClip, unit.hitAnimationClip, unit.deadAnimationClip };
        clips.AddRange(unit.danceAnimationClips);
        // One matching track is enough for a clip, and a track with an empty path passes without a
        // part lookup. A clip missing from the template is null and fails here as well.
        Assert.All(clips, c => Assert.Contains(c!.tracks, t => t.path.Length == 0 || figure.IndexOf(t.path) >= 0));
    }

    // The ranged kinds: each found by its catalogue name, of its kind, with fire points that resolve inside the
    // copy, ammunition that is an Ammo of the expected flight (or area effects on the fire points), and a tree
    // that binds. Fire points that ride the figure are sockets, so they follow the animated parts.
    [Theory]
    [InlineData("Units/Archer", "Archer", Unit.UnitType.Soldier, NPCRangedUnit.RangedAttackType.Projectile, typeof(Bullet))]
    [InlineData("Units/Catapult", "Catapult", Unit.UnitType.WarMachine, NPCRangedUnit.RangedAttackType.Projectile, typeof(Projectile))]
    [InlineData("Units/Tank", "Tank", Unit.UnitType.WarMachine, NPCRangedUnit.RangedAttackType.AoE, typeof(AreaOfEffect))]
    [InlineData("Units/BallistaTower", "Ballista Tower", Unit.UnitType.DefenseBuilding, NPCRangedUnit.RangedAttackType.Projectile, typeof(Projectile))]
    [InlineData("Units/RTSArcher", "RTSArcher", Unit.UnitType.Soldier, NPCRangedUnit.RangedAttackType.Projectile, typeof(Bullet))]
    [InlineData("Units/Ballista", "Ballista", Unit.UnitType.WarMachine, NPCRangedUnit.RangedAttackType.Projectile, typeof(Projectile))]
    [InlineData("Units/Dragon", "Dragon", Unit.UnitType.Soldier, NPCRangedUnit.RangedAttackType.Projectile, typeof(Projectile))]
    public void Each_ranged_template_fires_from_points_inside_its_copy_with_ammunition_of_its_kind(string path, string name, Unit.UnitType type, NPCRangedUnit.RangedAttackType attack, Type ammo)
    {
        using HeadlessHost host = GameWorld.Create(contentRoot: RepoContent.Folder());
        Assert.True(host.world.resources.TryLoadTemplate(path, out GameObject? template, out string error), error);
        GameObject copy = host.world.Instantiate(template!);
        NPCRangedUnit unit = copy.GetComponent<NPCRangedUnit>()!;
        // The catalogue name can differ from the path: Units/BallistaTower is named Ballista
        // Tower, with a space.
        Assert.Equal((name, type, attack), (unit.name, unit.unitType, unit.rangedAttackType));
        Assert.NotEmpty(unit.firePoints);
        // The root must be the copy itself; a fire point left referring to the template would have
        // another root, and shots would leave from the wrong place.
        Assert.All(unit.firePoints, p => Assert.Same(copy.transform, p.root));
        // Area attackers keep their effects on the fire points, so the expected type is looked for
        // there and not in ammoPrefab. The points must start inactive, because the start of an
        // attack is what switches them on.
        if (attack == NPCRangedUnit.RangedAttackType.AoE)
        {
            Assert.All(unit.firePoints, p => Assert.IsType(ammo, p.gameObject.GetComponent<AreaOfEffect>()));
            Assert.All(unit.firePoints, p => Assert.False(p.gameObject.activeSelf));
        }
        else
        {
            // IsType accepts only the exact class, so a Bullet where a Projectile is expected
            // fails, although both are Ammo.
            Assert.IsType(ammo, unit.ammoPrefab);
        }
        // Units without a figure have no animated parts to follow, so the socket is required only
        // where a Figure exists.
        if (copy.GetComponentInChildren<Figure>() is not null)
            Assert.All(unit.firePoints, p => Assert.NotNull(p.gameObject.GetComponent<FigureSocket>()));
        if (unit is Tower tower)
        {
            Assert.NotNull(tower.barrel);
            // A tower fires when its barrel squash is over, so the squash needs a length above
            // zero.
            Assert.True(tower.attackAnimationDuration > 0f);
            Assert.Equal(2, tower.attackSounds.Count);
            Assert.True(unit.isBigUnit);
            Assert.NotNull(copy.GetComponent<BoxCollider>());
        }
        BehaviourTree tree = copy.GetComponent<BehaviourTree>()!;
        tree.Load(tree.script);
        Assert.True(tree.isLoaded);
    }

    [Theory]
    [InlineData("Units/Boss", "Boss", typeof(NPCBoss))]
    [InlineData("Units/Barrack", "Barrack", typeof(Barrack))]
    [InlineData("Units/EnemyKing", "King", typeof(EnemyKingAI))]
    public void The_base_and_boss_templates_load_as_their_classes(string path, string name, Type kind)
    {
        using HeadlessHost host = GameWorld.Create(contentRoot: RepoContent.Folder());
        Assert.True(host.world.resources.TryLoadTemplate(path, out GameObject? template, out string error), error);
        Unit unit = template!.GetComponent<Unit>()!;
        // The match is exact: a barrack that loaded as a plain Unit, or as a subclass of Barrack,
        // would fail.
        Assert.IsType(kind, unit);
        Assert.Equal(name, unit.name);
        // A computer king touches his zones through a collider; a barrack is found by the soldiers' building search.
        if (unit is King or Barrack)
            Assert.NotNull(template.GetComponent<Collider>());
        // A tree is optional for these templates. Where there is one, the copy's tree is loaded
        // with the template's script and must bind.
        if (template.GetComponent<BehaviourTree>() is { } tree)
        {
            BehaviourTree copyTree = host.world.Instantiate(template).GetComponent<BehaviourTree>()!;
            copyTree.Load(tree.script);
            Assert.True(copyTree.isLoaded);
        }
    }
}
