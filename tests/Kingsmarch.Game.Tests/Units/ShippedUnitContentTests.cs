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
        Assert.Equal(["walk", "run", "attack", "hit", "dead", "dance", "idleAnimationSpeed", "attackAnimationSpeed", "hitAnimationSpeed", "walkAnimationSpeed", "runAnimationSpeed", "deadAnimationSpeed"],
            unit.parameters.Select(p => p.name));
        Assert.Equal(["Idle", "Walk", "Run", "Attack", "Hit", "Dead", "Dance"], unit.states.Select(s => s.slot));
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
        tree.Load(tree.script);
        Assert.True(tree.isLoaded);

        // The model is figure data: the copy is its root, the model object and the flash point.
        var objects = new List<Transform>();
        copy.GetComponentsInChildren(objects, includeInactive: true);
        Assert.Equal(["Model", "FlashPoint"], objects.Skip(1).Select(t => t.gameObject.name).Order().Reverse());
        Figure figure = copy.GetComponentInChildren<Figure>()!;
        NPCUnit unitCopy = copy.GetComponent<NPCUnit>()!;
        Assert.All(unitCopy.renderers.Append(unitCopy.mainMeshRenderer!), r => Assert.Same(figure, Assert.IsType<FigurePart>(r).figure));
        SideMarker marker = copy.GetComponent<SideMarker>()!;
        Assert.All(marker.playerParts.Concat(marker.enemyParts), p => Assert.Same(figure, p.figure));
        // Clips are shared by figures (a shield track is skipped on a unit without one), but a clip that
        // moves no part of this figure at all would leave it frozen without a word.
        var clips = new List<AnimationClip?> { unit.idleAnimationClip, unit.walkAnimationClip, unit.runAnimationClip, unit.attackAnimationClip, unit.hitAnimationClip, unit.deadAnimationClip };
        clips.AddRange(unit.danceAnimationClips);
        Assert.All(clips, c => Assert.Contains(c!.tracks, t => t.path.Length == 0 || figure.IndexOf(t.path) >= 0));
    }
}
