using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Bench;

/// <summary>
/// Copies of the shipped warrior template, as a pool makes them when it fills: the copy alone (woken, not
/// started), and the copy with the frame that starts it (its tree bound, its agent and renderers joining).
/// </summary>
[MemoryDiagnoser]
public class UnitCopyBenchmark
{
    private World world = null!;
    private GameObject warrior = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { contentRoot = BenchContent.Find(), seed = 21, componentAssemblies = [GameAssembly.assembly] });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        warrior = world.resources.LoadTemplate("Units/Warrior")!;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [IterationCleanup]
    public void Clear()
    {
        world.ClearScene();
        world.Step(1f / 60f);
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void HundredCopies()
    {
        for (int i = 0; i < 100; i++)
            world.Instantiate(warrior, new Vector3(i, 0, 0), Quaternion.Identity);
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void HundredCopiesStarted()
    {
        for (int i = 0; i < 100; i++)
            world.Instantiate(warrior, new Vector3(i, 0, 0), Quaternion.Identity);
        world.Step(1f / 60f);
    }
}
