/*
 * Runs behaviour trees written as indented text and checks what their tasks did. Soldier writes a
 * script to the content folder and puts a SoldierTasks and a BehaviourTree on one object; the tree
 * then calls the tasks by name. The tasks write to a journal, which the tests compare after a
 * number of host steps or direct Tick calls. Other tests take and give back places in TreeStates
 * directly, or load faulty scripts and check the file, line and problem reported.
 */
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.BehaviourTrees;

/// <summary>Tasks for the tests: checks and actions that write what happens into a journal.</summary>
public sealed class SoldierTasks : Behaviour
{
    public List<string> journal = new();
    public bool enemyInSight;
    public int marchTicks = 3;
    /// <summary>
    /// Progress lives in the component, not in the tree, so March must clear it whenever its leaf
    /// starts anew.
    /// </summary>
    private int marched;

    public bool IsEnemyInSight() => enemyInSight;

    /// <summary>
    /// Succeeds on its marchTicks-th call: with 3 it returns Running, Running, Success. The journal
    /// gets one entry per march, not per tick, so its entries count the starts.
    /// </summary>
    public BTStatus March()
    {
        // BTTask.current is the leaf being run and is set only during a tick, so this method can
        // be called only by a tree.
        if (BTTask.current!.isStarting)
        {
            marched = 0;
            journal.Add("march starts");
        }
        marched++;
        BTTask.current.debugInfo = $"step {marched}";
        return marched >= marchTicks ? BTStatus.Success : BTStatus.Running;
    }

    public BTStatus Attack()
    {
        journal.Add("attack");
        return BTStatus.Success;
    }

    /// <summary>
    /// The script's whole number 3 must arrive here as a float.
    /// </summary>
    public BTStatus SetDestination_Random(float radius)
    {
        journal.Add($"destination within {radius}");
        return BTStatus.Success;
    }

    public BTStatus Say(string text, bool loud)
    {
        journal.Add(loud ? text.ToUpperInvariant() : text);
        return BTStatus.Success;
    }

    /// <summary>
    /// A bool task counts as done at once: true is success and false is failure.
    /// </summary>
    public bool Fails() => false;

    public bool Report(float x, float z)
    {
        // Hands over the format and the numbers separately; building the string here would
        // allocate on every tick, which the allocation test forbids.
        BTTask.current!.SetDebugInfo("({0}, {1})", x, z);
        return true;
    }
}

public sealed class BehaviourTreeTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly HeadlessHost host;

    public BehaviourTreeTests() => host = TestWorld.Create(contentRoot: Path.Combine(folder.path, "content"));

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Every call writes the same file, so soldiers given one text share one script. Setting the
    /// script path loads nothing yet: the tree loads at its first step or on an explicit Load,
    /// which lets a test set up the tasks, or a bad script, first.
    /// </summary>
    private (BehaviourTree tree, SoldierTasks tasks) Soldier(string script)
    {
        folder.Write("content/AI/Test.bt", script);
        var go = new GameObject(host.world, "Soldier");
        SoldierTasks tasks = go.AddComponent<SoldierTasks>();
        BehaviourTree tree = go.AddComponent<BehaviourTree>();
        tree.script = "AI/Test";
        return (tree, tasks);
    }

    // Trees of one script share their plan's chunks of state: each must still run on its own, past the first
    // chunks, and a tree destroyed mid-march leaves a place the next tree starts afresh in.
    [Fact]
    public void Trees_of_one_script_keep_their_own_state_side_by_side_and_a_freed_place_starts_afresh()
    {
        const string script = """
            sequence
              March
              Attack
            """;
        var soldiers = new List<(BehaviourTree tree, SoldierTasks tasks)>();
        // 150 trees need several chunks of state, and marches of 2 to 5 ticks put neighbouring
        // trees out of step, so state leaking between them would change the counts.
        for (int i = 0; i < 150; i++)
        {
            var (tree, tasks) = Soldier(script);
            tasks.marchTicks = 2 + i % 4;
            soldiers.Add((tree, tasks));
        }
        host.Step();
        host.Step();
        // The first soldier falls mid-march; a newcomer binds the same script.
        EngineObject.Destroy(soldiers[0].tree.gameObject);
        host.Step();
        var (late, lateTasks) = Soldier(script);
        lateTasks.marchTicks = 5;
        // The survivors have now had 2 + 1 + 10 = 13 ticks and the newcomer 10, which is two full
        // rounds of its 5-tick march.
        host.Run(10);

        for (int i = 1; i < soldiers.Count; i++)
        {
            // A march of N ticks ending in an attack, over and over: 13 ticks hold as many rounds as fit.
            int rounds = 13 / soldiers[i].tasks.marchTicks, rest = 13 % soldiers[i].tasks.marchTicks;
            // An unfinished round has started but not attacked. With 5 ticks a march, 13 ticks
            // give 2 rounds and 3 left over: 3 starts and 2 attacks.
            Assert.Equal(rounds + (rest > 0 ? 1 : 0), soldiers[i].tasks.journal.Count(e => e == "march starts"));
            Assert.Equal(rounds, soldiers[i].tasks.journal.Count(e => e == "attack"));
        }
        Assert.Equal(["march starts", "attack", "march starts", "attack"], lateTasks.journal);
        Assert.Contains("step", late.Describe());
    }

    // A pool's soldiers fall and come back all level long: their trees must move into the places the fallen
    // left, or every death would add a tree's state that nothing frees.
    [Fact]
    public void A_freed_tree_place_is_handed_out_again_before_a_new_one()
    {
        TreePlan plan = TreePlan.For(BehaviourTreeScript.Parse("AI/Test", "test.bt", "sequence\n  March\n  Attack"));
        TreeStates states = TreeStates.Of(host.world);
        // Past the first chunk, so the freed places lie in two chunks.
        var taken = Enumerable.Range(0, TreeStates.FirstTreesPerChunk + 2).Select(_ => states.Take(plan)).ToList();
        Assert.NotSame(taken[0].chunk, taken[^1].chunk);

        TreeStates.Give(taken[1].chunk, taken[1].slot, plan);
        TreeStates.Give(taken[^1].chunk, taken[^1].slot, plan);
        var again = new[] { states.Take(plan), states.Take(plan) };
        // Compared as sets, because the order in which freed places are handed out again does not
        // matter.
        Assert.Equal(new[] { taken[1], taken[^1] }.ToHashSet(), again.ToHashSet());
        // With no place free, the next is a new one.
        Assert.DoesNotContain(states.Take(plan), taken);
    }

    [Fact]
    public void A_selector_picks_the_first_branch_that_works_and_an_action_keeps_running()
    {
        var (tree, tasks) = Soldier("""
            # attack when an enemy is in sight, else march
            selector
              sequence
                IsEnemyInSight
                Attack
              March
            """);
        // The third tick ends the march, so the tree reports Success and the next step starts a
        // new one.
        host.Run(3);
        Assert.Equal(["march starts"], tasks.journal);
        Assert.Equal(BTStatus.Success, tree.lastStatus);

        host.Step();
        Assert.Equal(["march starts", "march starts"], tasks.journal);
        Assert.Contains("step 1", tree.Describe(), StringComparison.Ordinal);

        // The new march has done one of its three ticks; two more finish it, and only the step
        // after that chooses from the top again.
        tasks.enemyInSight = true;
        host.Run(2);
        Assert.Equal(["march starts", "march starts"], tasks.journal);
        host.Step();
        // The running march is not dropped by the selector until it ends; then the attack branch wins.
        Assert.Equal(["march starts", "march starts", "attack"], tasks.journal);
    }

    [Fact]
    public void Literal_arguments_reach_the_task_and_wait_counts_game_seconds()
    {
        var (tree, tasks) = Soldier("""
            sequence
              SetDestination_Random(3)
              wait 0.1
              Say("go", true)
            """);
        // Five steps do not quite end the 0.1-second wait, and one more does.
        host.Run(5);
        Assert.Equal(["destination within 3"], tasks.journal);
        // With game time stopped, 20 more steps must add nothing to the wait; if they did, the
        // last line would already be in the journal.
        host.world.clock.timeScale = 0f;
        host.Run(20);
        Assert.Equal(["destination within 3"], tasks.journal);
        host.world.clock.timeScale = 1f;
        host.Run(1);
        Assert.Equal(["destination within 3", "GO"], tasks.journal);
        Assert.True(tree.isLoaded);
    }

    [Fact]
    public void Inverter_succeeder_parallel_and_repeats_follow_their_rules()
    {
        // The first two children turn a failure into success, and the third runs on while its
        // child succeeds. The parallel is therefore Running until the enemy is gone, when the
        // repeat ends in success and all three have succeeded.
        var (tree, tasks) = Soldier("""
            parallel
              inverter
                Fails
              succeeder
                Fails
              repeat_until_failure
                IsEnemyInSight
            """);
        tasks.enemyInSight = true;
        host.Run(3);
        Assert.Equal(BTStatus.Running, tree.lastStatus);
        tasks.enemyInSight = false;
        host.Step();
        Assert.Equal(BTStatus.Success, tree.lastStatus);
    }

    [Fact]
    public void Disabling_the_tree_resets_it_to_the_start()
    {
        var (tree, tasks) = Soldier("March");
        tasks.marchTicks = 10;
        host.Run(3);
        // Switched off and on in the middle of a ten-tick march; without the reset the next step
        // would be its fourth tick and add no second start.
        tree.enabled = false;
        tree.enabled = true;
        host.Step();
        Assert.Equal(["march starts", "march starts"], tasks.journal);
    }

    [Fact]
    public void Trees_on_one_script_share_its_shape_but_each_keeps_its_own_progress_and_debug_text()
    {
        var (first, firstTasks) = Soldier("""
            selector
              sequence
                IsEnemyInSight
                Attack
              March
            """);
        // Built by hand instead of through Soldier, since the script file is already written and
        // this tree only has to name it.
        var other = new GameObject(host.world, "Other");
        SoldierTasks otherTasks = other.AddComponent<SoldierTasks>();
        BehaviourTree second = other.AddComponent<BehaviourTree>();
        second.script = "AI/Test";
        // The first marches on for ten ticks; the second finishes each tick and starts again.
        firstTasks.marchTicks = 10;
        // A march of one tick succeeds each time it is called, so five steps write five starts,
        // against one for the first soldier.
        otherTasks.marchTicks = 1;
        host.Run(5);
        Assert.Equal(["march starts"], firstTasks.journal);
        Assert.Equal(Enumerable.Repeat("march starts", 5), otherTasks.journal);
        Assert.Contains("step 5", first.Describe(), StringComparison.Ordinal);
        Assert.Contains("step 1", second.Describe(), StringComparison.Ordinal);
        Assert.Equal(BTStatus.Running, first.lastStatus);
        Assert.Equal(BTStatus.Success, second.lastStatus);
    }

    /// <summary>A task that ticks another tree in the middle of its own call.</summary>
    public sealed class Commander : Behaviour
    {
        public BehaviourTree? squad;
        public bool startingAfter;

        public BTStatus Command()
        {
            squad!.Tick();
            // Read after the inner tick on purpose: by then the other tree has set and left
            // BTTask.current, and it must point to this leaf again.
            startingAfter = BTTask.current!.isStarting;
            BTTask.current.debugInfo = "commanded";
            return BTStatus.Running;
        }
    }

    [Fact]
    public void A_task_that_ticks_another_tree_still_sees_its_own_leaf_afterwards()
    {
        var (squad, squadTasks) = Soldier("March");
        squadTasks.marchTicks = 100;
        // Loaded by hand because the host never steps in this test.
        squad.Load("AI/Test");
        // Ticked by the commander only.
        squad.enabled = false;
        var boss = new GameObject(host.world, "Boss");
        Commander commander = boss.AddComponent<Commander>();
        commander.squad = squad;
        BehaviourTree tree = boss.AddComponent<BehaviourTree>();
        tree.Use(BehaviourTreeScript.Parse("AI/Boss", "boss.bt", "Command"));
        tree.Tick();
        // On the first tick both leaves are starting; on the second neither is, and the squad has
        // marched two steps, one for each command.
        Assert.True(commander.startingAfter);
        tree.Tick();
        Assert.False(commander.startingAfter);
        Assert.Contains("commanded", tree.Describe(), StringComparison.Ordinal);
        Assert.Contains("step 2", squad.Describe(), StringComparison.Ordinal);
        // Outside a tick no leaf is current.
        Assert.Null(BTTask.current);
    }

    /// <summary>
    /// Each row is a script, the line blamed, counted from 1, and part of the message. A surplus
    /// child or second root is blamed on its own line, even where the message also names the
    /// parent's. Most rows break the script's grammar; the unknown tasks parse well and fail only
    /// when matched against the object's components, so their messages name the object.
    /// </summary>
    public static TheoryData<string, int, string> BadScripts => new()
    {
        { "sequence\n\tMarch", 2, "indent with spaces, not tabs" },
        { "sequence\n  wait soon", 2, "wait needs one number of seconds" },
        { "March\n  Attack", 2, "'March' on line 1 cannot have children" },
        { "inverter\n  March\n  Attack", 3, "'inverter' on line 1 takes exactly one child" },
        { "sequence", 1, "'sequence' needs at least one child" },
        { "sequence\n  Say(\"go\", maybe)", 2, "'maybe' is not a number" },
        { "sequence\n  Say(\"go\"", 2, "missing its closing ')'" },
        { "March\nAttack", 2, "a script holds one tree" },
        { "sequence\n  Shout", 2, "unknown task 'Shout()' for 'Soldier'" },
        { "sequence\n  March(2)", 2, "unknown task 'March(Int32)' for 'Soldier'" },
        { "selector\n  is-enemy", 2, "neither a node keyword nor a task name" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_script_names_the_file_the_line_and_the_problem(string script, int line, string problem)
    {
        var (tree, _) = Soldier(script);

        // An explicit Load throws to its caller, while a load at the tree's own start is caught
        // and logged, as the next test shows.
        var e = Assert.Throws<ContentException>(() => tree.Load("AI/Test"));

        Assert.Equal("content/AI/Test.bt", e.file);
        // Scripts have no JSON path, so the same property carries the line instead.
        Assert.Equal($"line {line}", e.jsonPath);
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_tree_that_cannot_load_at_start_logs_once_and_switches_off()
    {
        var (tree, _) = Soldier("sequence\n  Shout");
        // Three steps, yet one log line: the failed load disables the tree, so it is not tried
        // again. It does not add to the world's error count either.
        host.Run(3);
        Assert.False(tree.enabled);
        Assert.Single(host.world.log.Lines(), l => l.StartsWith("Behaviour tree on 'Soldier' not loaded: content/AI/Test.bt: line 2:", StringComparison.Ordinal));
        Assert.Equal(0, host.world.errorCount);
    }

    [Fact]
    public void A_formatted_debug_text_reads_as_its_numbers_and_costs_nothing_per_tick()
    {
        var (tree, _) = Soldier("Report(1.5, -2)");
        // Loading, binding and the first ticks may allocate, so they run before the measurement
        // starts; so does Describe, which builds the text.
        host.Run(3);
        Assert.Contains("(1.5, -2)", tree.Describe(), StringComparison.Ordinal);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ticks the tree directly, so that allocations elsewhere in a host step are not counted.
        for (int i = 0; i < 50; i++)
            tree.Tick();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
