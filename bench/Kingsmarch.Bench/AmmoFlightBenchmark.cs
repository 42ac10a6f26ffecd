using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Bench;

/// <summary>
/// Shots in the air as pooled scene objects: one operation is one physics step of 500 arrows (ray scans) and
/// 100 catapult stones (arcs, sphere scans) flying over a field of 2,000 soldier-sized colliders. Shots that
/// land or expire are fired again from the pool, as a battle keeps firing.
/// </summary>
[MemoryDiagnoser]
public class AmmoFlightBenchmark
{
    private World world = null!;
    private GameObject arrow = null!, stone = null!;
    private readonly List<Ammo> flying = new();
    private RandomSource random = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { seed = 3, componentAssemblies = [GameAssembly.assembly] });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        random = new RandomSource(17);
        var ground = new GameObject(world, "Ground") { layer = Layers.NameToLayer("Ground") };
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(400f, 1f, 400f);
        for (int i = 0; i < 2000; i++)
        {
            var body = new GameObject(world, "Soldier");
            body.transform.position = new Vector3(random.Range(-100f, 100f), 0f, random.Range(-100f, 100f));
            body.AddComponent<CapsuleCollider>().center = new Vector3(0f, 1f, 0f);
        }
        arrow = world.CreateTemplate("Arrow");
        Bullet a = arrow.AddComponent<Bullet>();
        a.speed = 25f;
        a.duration = 2f;
        a.explodeWhenHitGround = true;
        stone = world.CreateTemplate("Stone");
        Projectile s = stone.AddComponent<Projectile>();
        s.speed = 15f;
        s.duration = 4f;
        s.scanMethod = Ammo.ScanMethod.OverlapSphere;
        s.raycastDistance = 0.6f;
        s.explodeWhenHitGround = true;
        ObjectPoolManager.Init();
        ObjectPoolManager.New(arrow, 1000);
        ObjectPoolManager.New(stone, 200);
        for (int i = 0; i < 500; i++)
            Fire(arrow);
        for (int i = 0; i < 100; i++)
            Fire(stone);
        for (int i = 0; i < 100; i++)
            Step();
    }

    private void Fire(GameObject template)
    {
        var from = new Vector3(random.Range(-100f, 100f), 1.5f, random.Range(-100f, 100f));
        Vector3 to = from + new Vector3(random.Range(-30f, 30f), 0f, random.Range(-30f, 30f));
        GameObject shot = ObjectPoolManager.Spawn(template, from, MathEx.LookRotation(to - from + new Vector3(0f, 0.01f, 0f)))!;
        Ammo ammo = shot.GetComponent<Ammo>()!;
        ammo.Init(null, to);
        flying.Add(ammo);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Step()
    {
        world.Step(WorldClock.FixedStep);
        // Whatever came down is fired again, so the air stays full.
        for (int i = flying.Count - 1; i >= 0; i--)
        {
            Ammo a = flying[i];
            if (a.gameObject.activeSelf)
                continue;
            flying[i] = flying[^1];
            flying.RemoveAt(flying.Count - 1);
            Fire(a is Projectile ? stone : arrow);
        }
    }
}
