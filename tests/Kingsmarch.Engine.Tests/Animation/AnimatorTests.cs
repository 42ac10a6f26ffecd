/*
 * Checks how an Animator runs its state machine: conditions, triggers, exit times, any-state
 * priority, hooks, clip tracks, overrides, speed, pauses and Rebind. Figure builds a model with an
 * Arm child and the controller from Controller; a test then sets parameters, steps the host and
 * reads the state name, the arm's height or the journal. Expected values are worked out from
 * frames of 0.02 s, in which a transition is taken first and the clip of the resulting state then
 * advances.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Animation;

/// <summary>A hook that writes what it hears, and the moment it would fire, into a journal.</summary>
public sealed class JournalHook : StateMachineBehaviour
{
    /// <summary>
    /// Static because a controller lists its hooks by type, which leaves a test no instance to hand
    /// a list to. While it is null, hooks write nothing.
    /// </summary>
    public static List<string>? journal;
    private float entered;
    private bool fired;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        entered = animator.world.clock.frameCount;
        // Reset on entry so that a second attack can fire again.
        fired = false;
        journal?.Add($"enter {stateInfo.name}");
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        // Fires once a pass, a quarter of the way through the clip.
        if (!fired && stateInfo.normalizedTime >= 0.25f)
        {
            fired = true;
            journal?.Add($"fire {stateInfo.name}");
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        journal?.Add($"exit {stateInfo.name} after {animator.world.clock.frameCount - entered} frames");
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps others in it from
/// touching the static journal while a test here uses it.
/// </summary>
[Collection("Class-wide state")]
public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();
    private readonly List<string> journal = new();

    public AnimatorTests() => JournalHook.journal = journal;

    public void Dispose()
    {
        JournalHook.journal = null;
        host.Dispose();
    }

    /// <summary>
    /// The arm rises evenly from 0 to the given height, so at time t it stands at to x t / length.
    /// </summary>
    private static AnimationClip Raise(string name, float length, bool loop, float to) =>
        new(name, length, loop, [new AnimationTrack("Arm", AnimatedProperty.Position, [(0f, Vector3.Zero), (length, new Vector3(0, to, 0))])]);

    /// <summary>
    /// A transition with a null source can be taken from any state. Attack returns to Idle with no
    /// condition, only an exit time of 1, the full clip. Hit has neither a clip nor a way out of
    /// its own, so a figure stays there until another attack trigger.
    /// </summary>
    private AnimatorController Controller() => new(
        "Test",
        [new("walk", AnimatorParameterType.Bool, 0f), new("attack", AnimatorParameterType.Trigger, 0f), new("attackSpeed", AnimatorParameterType.Float, 1f), new("hit", AnimatorParameterType.Trigger, 0f)],
        [new("Idle", "Idle", null, []), new("Walk", "Walk", null, []), new("Attack", "Attack", "attackSpeed", [typeof(JournalHook)]), new("Hit", "Hit", null, [])],
        [
            new("Attack", "Hit", [new("hit", ConditionMode.If, 0f)], false, 0f, false),
            new(null, "Attack", [new("attack", ConditionMode.If, 0f)], false, 0f, false),
            new("Idle", "Walk", [new("walk", ConditionMode.If, 0f)], false, 0f, false),
            new("Walk", "Idle", [new("walk", ConditionMode.IfNot, 0f)], false, 0f, false),
            new("Attack", "Idle", [], true, 1f, false),
        ],
        "Idle",
        new Dictionary<string, AnimationClip> { ["Idle"] = Raise("idle", 1f, true, 0f), ["Walk"] = Raise("walk", 1f, true, 1f), ["Attack"] = Raise("attack", 0.4f, false, 2f) });

    private Animator Figure()
    {
        var model = new GameObject(host.world, "Model");
        var arm = new GameObject(host.world, "Arm");
        // The tracks name their target "Arm", so the arm has to sit under the object that carries
        // the Animator.
        arm.transform.SetParent(model.transform);
        var a = model.AddComponent<Animator>();
        a.runtimeController = Controller();
        return a;
    }

    [Fact]
    public void Bools_move_between_states_and_a_trigger_is_used_up_by_its_transition()
    {
        Animator a = Figure();
        host.Step();
        Assert.Equal("Idle", a.currentStateName);

        a.SetBool("walk", true);
        host.Step();
        Assert.Equal("Walk", a.currentStateName);

        a.SetTrigger("attack");
        host.Step();
        Assert.Equal("Attack", a.currentStateName);
        // Were the trigger still set, the any-state transition would stay open and could start the
        // attack again.
        Assert.False(a.IsTriggerSet("attack"));

        // The attack clip lasts 0.4 s: its exit-time transition fires on the first frame at or after the end.
        host.Run(20);
        Assert.Equal("Idle", a.currentStateName);
        // "walk" is still true, but a frame takes only one transition: Attack to Idle in the last
        // one, Idle to Walk in this one.
        host.Step();
        Assert.Equal("Walk", a.currentStateName);
    }

    [Fact]
    public void A_transition_from_any_state_is_tried_before_the_current_states_own_whatever_the_list_order()
    {
        // All transitions share one condition that stays true, so only their priority decides. No
        // clips are given, as only state names are read.
        var controller = new AnimatorController(
            "Order",
            [new("go", AnimatorParameterType.Bool, 0f)],
            [new("Idle", "Idle", null, []), new("Walk", "Walk", null, []), new("Hit", "Hit", null, []), new("Dead", "Dead", null, [])],
            [
                new("Idle", "Walk", [new("go", ConditionMode.If, 0f)], false, 0f, false),
                new("Walk", "Idle", [new("go", ConditionMode.If, 0f)], false, 0f, false),
                new(null, "Hit", [new("go", ConditionMode.If, 0f)], false, 0f, false),
                new(null, "Dead", [new("go", ConditionMode.If, 0f)], false, 0f, false),
                new("Hit", "Walk", [new("go", ConditionMode.If, 0f)], false, 0f, false),
            ],
            "Idle");
        var model = new GameObject(host.world, "Model");
        Animator a = model.AddComponent<Animator>();
        a.runtimeController = controller;
        host.Step();

        a.SetBool("go", true);
        host.Step();
        // From Idle both Idle -> Walk (listed first) and any -> Hit hold: the first any-state one wins.
        Assert.Equal("Hit", a.currentStateName);
        host.Step();
        // In Hit, any -> Hit cannot go to itself, so the next any-state one, Dead, comes before Hit -> Walk.
        Assert.Equal("Dead", a.currentStateName);
    }

    [Fact]
    public void Hooks_hear_enter_updates_and_exit_and_an_interrupted_pass_never_fires()
    {
        Animator a = Figure();
        host.Step();
        a.SetTrigger("attack");
        // Entered in the first of these frames, left in the 21st: 0.4 s of clip at 0.02 s a frame.
        host.Run(21);
        Assert.Equal(["enter Attack", "fire Attack", "exit Attack after 20 frames"], journal);

        journal.Clear();
        a.SetTrigger("attack");
        host.Run(2);
        // A hit two frames in leaves the attack before its fire moment (a quarter of the way, frame 5).
        a.SetTrigger("hit");
        // The first of these frames takes the hit, two frames after entry. The rest run past the
        // moment the attack would have fired, so a late fire would show in the journal.
        host.Run(8);
        Assert.Equal(["enter Attack", "exit Attack after 2 frames"], journal);
        Assert.Equal("Hit", a.currentStateName);
    }

    [Fact]
    public void Clips_move_child_transforms_and_override_slots_replace_them()
    {
        Animator a = Figure();
        Transform arm = a.transform.Find("Arm")!;
        a.SetBool("walk", true);
        host.Run(25);
        // 25 frames of 0.02 s are 0.5 s, half of a one-second clip that rises to 1.
        Assert.Equal(0.5f, arm.localPosition.Y, 3);

        var overrides = new AnimatorOverrideController(a.runtimeController!);
        overrides["Walk"] = Raise("march", 1f, true, -4f);
        a.overrideController = overrides;
        // The new clip carries on from the old one's position: 49 frames make 0.98 s, which puts
        // the arm at -4 x 0.98 = -3.92. A restart would reach only -1.92, and one more frame would
        // bring the clip to its loop point.
        host.Run(24);
        Assert.True(arm.localPosition.Y < -3.5f, $"arm at {arm.localPosition.Y}");
        Assert.Equal("march", overrides["Walk"]!.resourcePath);
        // A slot without an override still gives the base controller's clip.
        Assert.Equal("idle", overrides["Idle"]!.resourcePath);
    }

    [Fact]
    public void A_speed_parameter_scales_a_state_and_unscaled_animators_play_through_a_pause()
    {
        Animator a = Figure();
        a.SetFloat("attackSpeed", 2f);
        host.Step();
        a.SetTrigger("attack");
        // At speed 2 the 0.4 s clip lasts 0.2 s: ten frames, with the exit in the eleventh. At
        // speed 1 the figure would still be attacking.
        host.Run(11);
        Assert.Equal("Idle", a.currentStateName);

        Animator paused = Figure();
        paused.updateMode = AnimatorUpdateMode.UnscaledTime;
        Animator frozen = Figure();
        // The time scale belongs to the world, so both figures get the same pause and differ only
        // in updateMode.
        host.world.clock.timeScale = 0f;
        paused.SetBool("walk", true);
        frozen.SetBool("walk", true);
        host.Run(25);
        Assert.Equal(0.5f, paused.transform.Find("Arm")!.localPosition.Y, 3);
        Assert.Equal(0f, frozen.transform.Find("Arm")!.localPosition.Y, 3);
    }

    [Fact]
    public void Rebind_puts_parameters_back_to_their_defaults()
    {
        Animator a = Figure();
        a.SetBool("walk", true);
        a.SetFloat("attackSpeed", 3f);
        a.SetTrigger("attack");
        host.Step();

        // The step above used up the trigger and took the figure into Attack, so Rebind has to
        // reset the current state as well as the parameters. With "walk" false again, the next
        // step stays in the default state.
        a.Rebind();

        Assert.False(a.GetBool("walk"));
        // The default is the value declared in the controller, here 1, and not zero.
        Assert.Equal(1f, a.GetFloat("attackSpeed"));
        Assert.False(a.IsTriggerSet("attack"));
        host.Step();
        Assert.Equal("Idle", a.currentStateName);
    }
}
