using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kingsmarch.Engine;

namespace Kingsmarch.Bench;

/// <summary>Copies of a soldier-sized template (root and five parts, a renderer each, an animator and an agent): what the pool does when it grows.</summary>
[MemoryDiagnoser]
public class InstantiateBenchmark
{
    private World world = null!;
    private GameObject template = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { seed = 21 });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        template = world.CreateTemplate("Soldier");
        template.AddComponent<NavMeshAgent>();
        template.AddComponent<Animator>();
        template.AddComponent<BlobShadow>();
        template.AddComponent<CapsuleCollider>();
        var material = new Material("Blue");
        foreach (string part in new[] { "Body", "Head", "Shield", "Helmet", "Sword" })
        {
            GameObject child = world.CreateTemplate(part);
            child.transform.SetParent(template.transform, worldPositionStays: false);
            var r = child.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(OperationsPerInvoke = 100)]
    public void HundredCopies()
    {
        for (int i = 0; i < 100; i++)
            world.Instantiate(template, new Vector3(i, 0, 0), Quaternion.Identity);
        world.ClearScene();
        // A frame, as in play: it runs the new copies' Start queue.
        world.Step(1f / 60f);
    }
}
