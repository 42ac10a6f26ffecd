using BenchmarkDotNet.Attributes;
using Kingsmarch.Engine;

namespace Kingsmarch.Bench;

/// <summary>
/// One tick of 1,000 trees of 15 nodes each, shaped like a soldier's: checks, a running action, a wait; and
/// binding that script to one more soldier, as every copy of a unit does once.
/// </summary>
[MemoryDiagnoser]
public class BehaviourTreeBenchmark
{
    private const string Script = """
        selector
          sequence
            IsDead
            Idle
          sequence
            HasTarget
            IsInRange
            Attack
          sequence
            inverter
              HasTarget
            FindTarget
            succeeder
              Chase
          sequence
            wait 0
            FollowLeader
        """;

    private readonly List<BehaviourTree> trees = new();
    private World world = null!;
    private BehaviourTreeScript parsed = null!;
    private BehaviourTree spare = null!;

    /// <summary>Task methods with a little state, so branches change as ticks go by.</summary>
    public sealed class SoldierBrain : Behaviour
    {
        private int ticks;

        public bool IsDead() => false;

        public BTStatus Idle() => BTStatus.Success;

        public bool HasTarget() => (ticks & 4) != 0;

        public bool IsInRange() => (ticks & 8) != 0;

        public BTStatus Attack() => BTStatus.Success;

        public BTStatus FindTarget()
        {
            ticks++;
            return BTStatus.Failure;
        }

        public BTStatus Chase() => BTTask.current!.isStarting ? BTStatus.Running : BTStatus.Success;

        // Ends every other tick, so the whole tree is walked from the top again and again.
        public BTStatus FollowLeader()
        {
            ticks++;
            return (ticks & 1) == 0 ? BTStatus.Success : BTStatus.Running;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { seed = 9, componentAssemblies = [typeof(BehaviourTreeBenchmark).Assembly] });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        parsed = BehaviourTreeScript.Parse("AI/Bench", "bench.bt", Script);
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject(world, "Soldier");
            go.AddComponent<SoldierBrain>();
            BehaviourTree tree = go.AddComponent<BehaviourTree>();
            tree.Use(parsed);
            // Ticked by the benchmark, not by the frame.
            tree.enabled = false;
            trees.Add(tree);
        }
        for (int i = 0; i < 100; i++)
            TickAll();
        var one = new GameObject(world, "Spare");
        one.AddComponent<SoldierBrain>();
        spare = one.AddComponent<BehaviourTree>();
        spare.enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void TickAll()
    {
        for (int i = 0; i < trees.Count; i++)
            trees[i].Tick();
    }

    [Benchmark]
    public void BindOne() => spare.Use(parsed);
}
