/*
 * Times a fixed batch of sphere overlaps and ray casts, and separately a transform sync, against
 * one seeded scene. Setup scatters the colliders, draws the query points from the same random
 * stream and steps the world once before measuring. The benchmarks move nothing, so each
 * invocation asks the same questions of the same scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kingsmarch.Engine;

namespace Kingsmarch.Bench;

/// <summary>2,000 colliders; one operation is 5,000 sphere overlaps and 5,000 ray casts into caller buffers, as a busy frame's target searches would run.</summary>
[MemoryDiagnoser]
public class PhysicsQueryBenchmark
{
    private World world = null!;
    private PhysicsWorld physics = null!;
    /// <summary>
    /// Shared by all the queries, so the caller allocates nothing per query; results are
    /// overwritten and only the counts are kept.
    /// </summary>
    private readonly Collider[] overlaps = new Collider[32];
    private readonly RaycastHit[] hits = new RaycastHit[20];
    private Vector3[] points = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { seed = 3 });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        physics = world.physics;
        var r = new RandomSource(11);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject(world, $"C{i}");
            go.transform.position = new Vector3(r.Range(-100f, 100f), 0.5f, r.Range(-100f, 100f));
            // Shapes take turns by index: 667 boxes, 667 spheres and 666 capsules.
            if (i % 3 == 0)
                go.AddComponent<BoxCollider>();
            else if (i % 3 == 1)
                go.AddComponent<SphereCollider>();
            else
                go.AddComponent<CapsuleCollider>();
        }
        points = new Vector3[5000];
        for (int i = 0; i < points.Length; i++)
            points[i] = new Vector3(r.Range(-100f, 100f), 0.5f, r.Range(-100f, 100f));
        world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public int OverlapsAndRays()
    {
        int found = 0;
        for (int i = 0; i < points.Length; i++)
        {
            found += physics.OverlapSphereNonAlloc(points[i], 3f, overlaps);
            // The index taken as radians gives a repeatable unit direction in the ground plane; i
            // = 0 points along +x.
            Vector3 dir = new(MathF.Cos(i), 0f, MathF.Sin(i));
            found += physics.RaycastNonAlloc(points[i], dir, hits, 10f);
        }
        // Returned so that the work cannot be optimised away.
        return found;
    }

    [Benchmark]
    public void PhysicsStepSync() => physics.SyncTransforms();
}
