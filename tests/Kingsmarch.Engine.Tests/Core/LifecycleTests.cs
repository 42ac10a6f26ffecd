/*
 * Checks the order in which behaviours get their callbacks as objects are activated, disabled,
 * moved and destroyed, and which components a scene look-up finds. Make builds an object with a
 * Probe, and the probes write lines such as "P:Awake" into one shared journal, so a test can
 * compare a whole sequence across several objects. Activation callbacks run at once inside
 * SetActive and SetParent, while Start and the update phases need Step or Run on the host. Several
 * tests clear the journal first, so that it holds just the lines of the act under test.
 */
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();
    private readonly List<string> journal = new();

    public void Dispose() => host.Dispose();

    private (GameObject go, Probe probe) Make(string name, Transform? parent = null, bool active = true)
    {
        var go = new GameObject(host.world, name);
        if (parent is not null)
            go.transform.SetParent(parent, worldPositionStays: false);
        // Switched before the probe is added, so a probe made with active false has not woken yet
        // and its Awake lands in the journal at a later activation.
        go.SetActive(active);
        var probe = go.AddComponent<Probe>();
        // Handed over after AddComponent has returned, so callbacks that ran inside that call are
        // not in the shared list.
        probe.journal = journal;
        return (go, probe);
    }

    [Fact]
    public void Activating_a_parent_wakes_and_enables_in_hierarchy_order_and_deactivating_disables_the_same_way()
    {
        var (parent, _) = Make("P", active: false);
        var (child, _) = Make("C", parent.transform);
        var (grandchild, _) = Make("G", child.transform);
        // S is off by its own flag as well as through P, so switching P on must leave it asleep.
        var (sleeper, _) = Make("S", parent.transform, active: false);
        Assert.Empty(journal);

        parent.SetActive(true);
        // The walk goes down the tree and finishes Awake and OnEnable on one object before it goes
        // on to the child.
        Assert.Equal(["P:Awake", "P:OnEnable", "C:Awake", "C:OnEnable", "G:Awake", "G:OnEnable"], journal);
        Assert.False(sleeper.activeInHierarchy);

        journal.Clear();
        parent.SetActive(false);
        Assert.Equal(["P:OnDisable", "C:OnDisable", "G:OnDisable"], journal);
        Assert.True(child.activeSelf);
        Assert.False(grandchild.activeInHierarchy);

        journal.Clear();
        parent.SetActive(true);
        // Awake is not repeated: a second activation gives OnEnable alone.
        Assert.Equal(["P:OnEnable", "C:OnEnable", "G:OnEnable"], journal);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_only_for_enabled_behaviours()
    {
        var (a, probeA) = Make("A");
        var (_, probeB) = Make("B");
        probeB.enabled = false;
        journal.Clear();

        host.Run(2);
        // B is disabled, so it gets neither Start nor updates. A has one Start, then the three
        // update phases once for each of the two frames.
        Assert.Equal(["A:Start", "A:FixedUpdate", "A:Update", "A:LateUpdate", "A:FixedUpdate", "A:Update", "A:LateUpdate"], journal);

        journal.Clear();
        probeB.enabled = true;
        host.Step();
        // The late Start still comes before B's first FixedUpdate. The phases run one after
        // another over both objects, not object by object.
        Assert.Equal(["B:OnEnable", "B:Start", "A:FixedUpdate", "B:FixedUpdate", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate"], journal);
        Assert.True(probeA.started && probeB.started);
        Assert.True(a.activeInHierarchy);
    }

    [Fact]
    public void A_disabled_behaviour_on_an_activated_object_wakes_but_does_not_enable()
    {
        var go = new GameObject(host.world, "D");
        go.SetActive(false);
        var probe = go.AddComponent<Probe>();
        probe.journal = journal;
        probe.enabled = false;

        // The first activation wakes the probe because its object is on, but OnEnable also needs
        // the behaviour's own flag, so the stage stops at Awake.
        go.SetActive(true);

        Assert.Equal(["D:Awake"], journal);
        Assert.Equal(ComponentStage.Awake, probe.stage);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_a_destroyed_behaviour_is_never_updated_again()
    {
        var (victim, _) = Make("V");
        var (child, _) = Make("VC", victim.transform);
        var (killer, killerProbe) = Make("K");
        // Uses up the Start lines, so the journal of the next step holds update and destroy lines
        // alone.
        host.Step();
        journal.Clear();
        killerProbe.onUpdate = _ => EngineObject.Destroy(victim);

        host.Step();

        // V updates before K asks for its end, so it still gets this frame's Update and LateUpdate.
        Assert.Equal(["V:FixedUpdate", "VC:FixedUpdate", "K:FixedUpdate", "V:Update", "VC:Update", "K:Update",
            "V:LateUpdate", "VC:LateUpdate", "K:LateUpdate", "V:OnDisable", "VC:OnDisable", "V:OnDestroy", "VC:OnDestroy"], journal);
        Assert.True(victim.isDestroyed && child.isDestroyed);
        Assert.Null(host.world.scene.FindRoot("V"));

        journal.Clear();
        // Taken off so that K does not ask again for the end of an object that is already
        // destroyed.
        killerProbe.onUpdate = null;
        host.Step();
        Assert.DoesNotContain(journal, line => line.StartsWith("V", StringComparison.Ordinal));
        Assert.True(killer.activeInHierarchy);
    }

    [Fact]
    public void A_behaviour_disabled_earlier_in_the_frame_is_not_updated_in_that_frame()
    {
        var (_, first) = Make("First");
        var (_, second) = Make("Second");
        // First was made first and so updates first. Its callback switches Second off within the
        // same Update phase, before Second has had its turn.
        first.onUpdate = _ => second.enabled = false;
        host.Step();

        Assert.Contains("First:Update", journal);
        Assert.DoesNotContain("Second:Update", journal);
    }

    [Fact]
    public void A_callback_that_switches_its_own_object_off_leaves_the_children_off()
    {
        var (parent, probe) = Make("P", active: false);
        var (child, _) = Make("C", parent.transform);
        // Runs in the middle of P's activation, before the walk reaches C. The walk has to notice
        // that P is off again, or C would wake under an inactive parent.
        probe.onEnable = p => p.gameObject.SetActive(false);

        parent.SetActive(true);

        Assert.False(parent.activeInHierarchy);
        Assert.False(child.activeInHierarchy);
        Assert.Equal(["P:Awake", "P:OnEnable", "P:OnDisable"], journal);
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_out_enables()
    {
        var (off, _) = Make("Off", active: false);
        var (mover, probe) = Make("M");
        journal.Clear();

        mover.transform.SetParent(off.transform);
        Assert.False(mover.activeInHierarchy);
        Assert.Equal(["M:OnDisable"], journal);

        // With no parent, M depends on its own flag alone, which stayed on, so it is enabled again
        // without a second Awake.
        mover.transform.SetParent(null);
        Assert.True(probe.isActiveAndEnabled);
        Assert.Equal(["M:OnDisable", "M:OnEnable"], journal);
    }

    [Fact]
    public void Scene_look_up_finds_only_active_and_enabled_components_in_hierarchy_order()
    {
        var (a, _) = Make("A");
        var (b, _) = Make("B", a.transform);
        var (_, disabled) = Make("D");
        disabled.enabled = false;
        Make("Hidden", active: false);

        List<Probe> found = host.world.scene.FindAll<Probe>();

        // B follows A as its child. D is left out for its disabled component and Hidden for its
        // inactive object.
        Assert.Equal(["A", "B"], found.Select(p => p.name));
        Assert.Same(b.GetComponent<Probe>(), found[1]);
    }

    [Fact]
    public void Template_objects_get_no_lifecycle_calls()
    {
        var template = new GameObject(host.world, "T", inScene: false);
        var probe = template.AddComponent<Probe>();
        probe.journal = journal;
        // Switching a scene object off and on would wake its probe. Here neither this nor three
        // frames move the probe past the Created stage.
        template.SetActive(false);
        template.SetActive(true);
        host.Run(3);

        Assert.Empty(journal);
        Assert.Equal(ComponentStage.Created, probe.stage);
        Assert.Empty(host.world.scene.FindAll<Probe>());
    }
}
