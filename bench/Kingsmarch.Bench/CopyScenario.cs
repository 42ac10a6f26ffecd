using System.Diagnostics;
using System.Numerics;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Bench;

/// <summary>
/// Copies of a shipped unit template, as a pool makes them: prints the time and the bytes a copy costs once
/// warm, and (with <c>--alloc-types</c>) which types the copies allocate.
/// </summary>
internal static class CopyScenario
{
    public static int Run(string[] args)
    {
        string template = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "Units/Warrior";
        bool sampleAllocations = args.Contains("--alloc-types");
        using var world = new World(new WorldOptions { contentRoot = BenchContent.Find(), seed = 21, componentAssemblies = [GameAssembly.assembly] });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        GameObject? original = world.resources.LoadTemplate(template);
        if (original is null)
        {
            Console.Error.WriteLine($"copy: no template '{template}'");
            return 2;
        }
        using AllocationSampler? sampler = sampleAllocations ? new AllocationSampler() : null;
        const int Copies = 2000;
        for (int round = 0; round < 6; round++)
        {
            bool last = round == 5;
            if (last)
                sampler?.Start();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            for (int i = 0; i < Copies; i++)
                world.Instantiate(original, new Vector3(i % 50, 0, i / 50), Quaternion.Identity);
            double micros = Stopwatch.GetElapsedTime(started).TotalMicroseconds / Copies;
            bytes = (GC.GetAllocatedBytesForCurrentThread() - bytes) / Copies;
            sampler?.Stop();
            Console.WriteLine(FormattableString.Invariant($"copy: round {round + 1}: {micros:0.00} us and {bytes} B a copy of {template}"));
            world.ClearScene();
            world.Step(1f / 60f);
        }
        sampler?.Print(25);
        return 0;
    }
}
