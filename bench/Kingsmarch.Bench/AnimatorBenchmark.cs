/*
 * Measures the cost of stepping a world that holds nothing but animated figures. Setup builds one
 * clip and one controller, shares them among the figures and runs the world for a while, so Frame
 * times a world already in motion. Each measured call moves the same world on, so the pose sampled
 * differs from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kingsmarch.Engine;

namespace Kingsmarch.Bench;

/// <summary>One frame of 1,000 animators walking: a three-track clip sampled onto each figure's children.</summary>
[MemoryDiagnoser]
public class AnimatorBenchmark
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { seed = 5 });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        // First and last keys of each track match, so the pose does not jump when the 0.6 s cycle
        // (36 frames at 60 a second) starts over.
        var walk = new AnimationClip("walk", 0.6f, true,
        [
            new AnimationTrack("Body", AnimatedProperty.Position, [(0f, new Vector3(0, 0.75f, 0)), (0.3f, new Vector3(0, 0.82f, 0)), (0.6f, new Vector3(0, 0.75f, 0))]),
            new AnimationTrack("Body", AnimatedProperty.Rotation, [(0f, new Vector3(0, 0, -4)), (0.3f, new Vector3(0, 0, 4)), (0.6f, new Vector3(0, 0, -4))]),
            new AnimationTrack("Head", AnimatedProperty.Position, [(0f, new Vector3(0, 1.62f, 0)), (0.3f, new Vector3(0, 1.69f, 0)), (0.6f, new Vector3(0, 1.62f, 0))]),
        ]);
        // The walk parameter is given 1, which meets the If condition and takes figures out of
        // Idle, a state with no clip in the dictionary.
        var controller = new AnimatorController("bench",
            [new AnimatorParameter("walk", AnimatorParameterType.Bool, 1f), new AnimatorParameter("walkAnimationSpeed", AnimatorParameterType.Float, 1f)],
            [new AnimatorState("Idle", "Idle", null, []), new AnimatorState("Walk", "Walk", "walkAnimationSpeed", [])],
            [new AnimatorTransition("Idle", "Walk", [new AnimatorCondition("walk", ConditionMode.If, 0f)], false, 0f, false)],
            "Idle",
            new Dictionary<string, AnimationClip> { ["Walk"] = walk });
        for (int i = 0; i < 1000; i++)
        {
            var figure = new GameObject(world, "Figure");
            // The child names must equal the track names, Body and Head, for the clip to have
            // something to move.
            new GameObject(world, "Body").transform.SetParent(figure.transform);
            new GameObject(world, "Head").transform.SetParent(figure.transform);
            figure.AddComponent<Animator>().runtimeController = controller;
        }
        for (int i = 0; i < 60; i++)
            world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);
}
