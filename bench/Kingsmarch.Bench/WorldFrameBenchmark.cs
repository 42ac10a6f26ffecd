using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kingsmarch.Engine;

namespace Kingsmarch.Bench;

/// <summary>One frame of a world with 1,000 updating behaviours and 1,000 running tweens, in steady state.</summary>
[MemoryDiagnoser]
public class WorldFrameBenchmark
{
    private World world = null!;

    [Params(1000)]
    public int count;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { seed = 7 });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject(world, $"Unit{i}");
            go.transform.position = new Vector3(i % 40, 0, -(i / 40));
            go.AddComponent<Spinner>();

            var marker = new GameObject(world, $"Marker{i}");
            marker.transform.SetParent(go.transform, worldPositionStays: false);
            world.tweens.MoveLocal(marker.transform, new Vector3(0, 1, 0), 0.5f + (i % 7) * 0.1f)
                .SetEase(Ease.InOutSine)
                .SetLoops(-1, LoopMode.PingPong);
        }
        // Let starts, list growth and first tween steps settle before measuring.
        for (int i = 0; i < 120; i++)
            world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);

    /// <summary>A behaviour with a small, allocation-free Update, standing in for game logic.</summary>
    public sealed class Spinner : Behaviour
    {
        private float angle;

        protected override void Update()
        {
            angle += 90f * Time.deltaTime;
            transform.localRotation = MathEx.AngleAxis(angle, Vector3.UnitY);
        }
    }
}

/// <summary>The same frame with nothing in the scene: the fixed cost of the frame loop itself.</summary>
[MemoryDiagnoser]
public class EmptyFrameBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { seed = 7 });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);
}
