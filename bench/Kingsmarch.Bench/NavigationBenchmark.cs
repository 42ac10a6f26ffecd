using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kingsmarch.Engine;

namespace Kingsmarch.Bench;

/// <summary>One physics step (a 0.02 s frame) of 1,000 agents with low-quality avoidance, crowded on a 100 x 100 area with walls.</summary>
[MemoryDiagnoser]
public class NavigationBenchmark
{
    private World world = null!;
    private readonly List<NavMeshAgent> agents = new();
    private RandomSource random = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { seed = 13 });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        random = new RandomSource(17);
        for (int i = 0; i < 8; i++)
        {
            var wall = new GameObject(world, "Wall");
            wall.transform.position = new Vector3(random.Range(-40f, 40f), 0, random.Range(-40f, 40f));
            wall.AddComponent<NavMeshObstacle>().size = new Vector3(12, 2, 1);
        }
        world.navigation.Bake(new Vector3(-50, 0, -50), new Vector3(50, 0, 50), 0.5f, 0.4f);
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject(world, "Agent");
            NavMeshAgent a = go.AddComponent<NavMeshAgent>();
            a.Warp(RandomWalkable());
            a.radius = 0.4f;
            a.obstacleAvoidanceType = ObstacleAvoidanceType.LowQuality;
            agents.Add(a);
        }
        foreach (NavMeshAgent a in agents)
            a.SetDestination(RandomWalkable());
        for (int i = 0; i < 50; i++)
            world.Step(0.02f);
    }

    private Vector3 RandomWalkable()
    {
        while (true)
        {
            var p = new Vector3(random.Range(-48f, 48f), 0, random.Range(-48f, 48f));
            if (world.navigation.grid!.IsWalkable(p))
                return p;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void PhysicsStep()
    {
        // Keep them busy: one agent in fifty gets a fresh destination each step, as a battle would.
        for (int i = frame % 50; i < agents.Count; i += 50)
        {
            if (!agents[i].hasPath)
                agents[i].SetDestination(RandomWalkable());
        }
        frame++;
        world.Step(0.02f);
    }
}
