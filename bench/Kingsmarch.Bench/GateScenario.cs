using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Bench;

/// <summary>
/// The king walks through a "+N" gate and then a "xV" gate on the shipped Warrior template; prints the time of
/// the frame in which the multiply gate is passed and how much the warriors' pool grew in it, per run. With
/// <c>--archers A</c> and <c>--catapults C</c> two more plus gates before the multiply add ranged units, which
/// the multiply copies too. With <c>--pace 1</c> the frames before the gate keep the window's 60 a second of
/// wall time instead of running back to back, so the runtime has the time it has in play to recompile the code
/// every frame runs.
/// </summary>
internal static class GateScenario
{
    private const float Frame = 0.02f;

    public static int Run(string[] args)
    {
        int units = 300, value = 3, runs = 5, archers = 0, catapults = 0;
        bool warm = false, sampleAllocations = false, paced = false;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            {
                Console.Error.WriteLine($"gate: {args[i]} needs a whole number above 0");
                return 2;
            }
            switch (args[i])
            {
                case "--units": units = n; break;
                case "--value": value = n; break;
                case "--runs": runs = n; break;
                case "--archers": archers = n; break;
                case "--catapults": catapults = n; break;
                case "--warm": warm = n == 1; break;
                case "--alloc-types": sampleAllocations = n == 1; break;
                case "--pace": paced = n == 1; break;
                default:
                    Console.Error.WriteLine($"gate: unknown flag {args[i]}");
                    return 2;
            }
        }
        string content = BenchContent.CopyWithLevel("BenchGate", Level(units, value, archers, catapults));
        try
        {
            var times = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                if (Pass(content, units, archers, catapults, value, warm, sampleAllocations, paced) is not double ms)
                    return 3;
                times.Add(ms);
            }
            times.Sort();
            string ranged = archers + catapults > 0 ? $" (with {archers} archers and {catapults} catapults)" : "";
            Console.WriteLine($"gate: x{value} on {units + archers} soldiers{ranged} over {runs} runs: median {times[times.Count / 2]:0.00} ms, max {times[^1]:0.00} ms");
            return 0;
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static double? Pass(string content, int warriors, int archers, int catapults, int value, bool warm, bool sampleAllocations, bool paced)
    {
        // The soldier count leaves machines out: they are copied, but not counted.
        int units = warriors + archers;
        using var sampler = sampleAllocations ? new AllocationSampler() : null;
        using var world = new World(new WorldOptions { contentRoot = content, seed = 5, componentAssemblies = [GameAssembly.assembly] });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        world.indicators.placesElements = false; // headless, as the game's headless runs are
        if (!GameScene.Install(world))
        {
            Console.Error.WriteLine("gate: " + GameController.contentError);
            return null;
        }
        world.Step(Frame);
        if (warm)
            WarmPool(world, units * value);
        if (GameController.instance?.GetPlayerArmy() is not { } army)
        {
            Console.Error.WriteLine("gate: the level did not start: " + (GameController.contentError ?? string.Join(" | ", world.log.Lines().TakeLast(5))));
            return null;
        }
        world.input.state.scriptedStick = new Vector2(0f, 1f);
        var clock = new Stopwatch();
        var wall = Stopwatch.StartNew();
        for (int frame = 0; frame < 600; frame++)
        {
            if (paced)
                WaitForFrame(wall, frame);
            int before = army.GetSoldierCount();
            int pooled = PoolCopies(world);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            int collectionsBefore = GC.CollectionCount(0);
            TimeSpan pausedBefore = GC.GetTotalPauseDuration();
            TimeSpan jitBefore = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long methodsBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            sampler?.Clear();
            sampler?.Start();
            clock.Restart();
            world.Step(Frame);
            clock.Stop();
            sampler?.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            int collections = GC.CollectionCount(0) - collectionsBefore;
            double pausedMs = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
            double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jitBefore).TotalMilliseconds;
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methodsBefore;
            int after = army.GetSoldierCount();
            if (before == units && after == units * value && army.activeUnits.Count == 1 + (units + catapults) * value)
            {
                Console.WriteLine($"gate: the x{value} frame with {before} soldiers took {clock.Elapsed.TotalMilliseconds:0.00} ms " +
                    $"(frame {frame}, {wall.Elapsed.TotalSeconds:0.00} s after the level started); " +
                    $"{after} soldiers after it; the warriors' pool grew by {PoolCopies(world) - pooled} copies for {after - before} new units; " +
                    $"{allocated / 1024} KB allocated, {collections} collections pausing {pausedMs:0.0} ms; " +
                    $"{compiled} methods compiled in {jitMs:0.0} ms; " +
                    $"{army.activeUnits.Count(u => u is NPCUnit n && n.unitType == Unit.UnitType.Soldier && n.GetFollowTarget() is null)} soldiers without a slot");
                if (sampler is not null)
                {
                    Console.WriteLine("gate: what the x3 frame allocated, sampled by type:");
                    sampler.Print(15);
                }
                return clock.Elapsed.TotalMilliseconds;
            }
        }
        Console.Error.WriteLine($"gate: the king never passed the x{value} gate with {units} soldiers ({army.GetSoldierCount()} now, the king at {army.king?.transform.position})");
        return null;
    }

    // Sleeps until the frame's turn at 60 frames a second, as the window's frame limiter does.
    private static void WaitForFrame(Stopwatch wall, int frame)
    {
        double due = frame * 1000.0 / 60.0;
        double left = due - wall.Elapsed.TotalMilliseconds;
        if (left > 1.0)
            Thread.Sleep(TimeSpan.FromMilliseconds(left));
    }

    // Fills the warriors' pool with copies that have lived once (started, shown, handed back), as a level
    // does after its first battles: the gate then measures hand-out from a used pool.
    private static void WarmPool(World world, int count)
    {
        GameObject warrior = GameController.instance!.GetUnitPrefab("Warrior")!.gameObject;
        var copies = new List<GameObject>(count);
        for (int i = 0; i < count; i++)
            copies.Add(ObjectPoolManager.Spawn(warrior, new Vector3(0f, -50f, -70f), Quaternion.Identity)!);
        world.Step(Frame);
        foreach (GameObject copy in copies)
            ObjectPoolManager.Unspawn(copy);
        world.Step(Frame);
    }

    // Copies the pool made of the warrior template: handed out plus parked.
    private static int PoolCopies(World world)
    {
        Unit? warrior = GameController.instance!.GetUnitPrefab("Warrior");
        foreach (Pool pool in ObjectPoolManager.instance!.poolList)
        {
            if (pool.prefab == warrior?.gameObject)
                return pool.GetTotalObjectCount();
        }
        return 0;
    }

    // A plus gate adds at most 100 (the content's range), so the warriors come through gates side by side.
    private static string PlusGates(int units)
    {
        var gates = new System.Text.StringBuilder();
        for (int i = 0, left = units; left > 0; i++, left -= 100)
        {
            gates.Append(CultureInfo.InvariantCulture, $$"""
                { "template": "Zones/ProductionGate", "name": "Plus{{i}}", "transform": { "position": [0, 0, -2], "rotation": [0, 180, 0] },
                  "overrides": [ { "component": "ProductionGate", "fields": { "productionOperator": "Plus", "value": {{Math.Min(100, left)}} } } ] },
            """);
            gates.Append('\n');
        }
        return gates.ToString().TrimEnd();
    }

    private static string Level(int units, int value, int archers, int catapults) => $$"""
        {
          "name": "BenchGate",
          "components": [ { "type": "Level", "fields": { "armyBases": [ { "ref": "BlueArmy" } ], "playerKing": { "ref": "King" } } } ],
          "children": [
            { "name": "Ground", "layer": "Ground", "transform": { "position": [0, -0.5, -20] }, "components": [ { "type": "BoxCollider", "fields": { "size": [60, 1, 80] } } ] },
            { "name": "Walkable", "transform": { "position": [0, 0, -20] }, "components": [ { "type": "NavMeshSurface", "fields": { "size": [60, 0, 80] } } ] },
            { "template": "Units/PlayerKing", "name": "King", "transform": { "position": [0, 0, 3], "rotation": [0, 180, 0] } },
            { "name": "BlueArmy", "components": [ { "type": "Army", "fields": {
                "armyType": "Blue", "isPlayerBase": true, "armyMaxLimit": 10000, "king": { "ref": "King" }, "productionGatesRoot": { "ref": "BlueArmy/Gates" } } } ],
              "children": [ { "name": "Gates", "children": [
                {{PlusGates(units)}}
                { "template": "Zones/ProductionGate", "name": "Archers", "active": {{(archers > 0 ? "true" : "false")}}, "transform": { "position": [0, 0, -4], "rotation": [0, 180, 0] },
                  "overrides": [ { "component": "ProductionGate", "fields": { "productionType": "StickmanArcher", "productionOperator": "Plus", "value": {{archers}} } } ] },
                { "template": "Zones/ProductionGate", "name": "Catapults", "active": {{(catapults > 0 ? "true" : "false")}}, "transform": { "position": [0, 0, -6], "rotation": [0, 180, 0] },
                  "overrides": [ { "component": "ProductionGate", "fields": { "productionType": "Catapult", "productionOperator": "Plus", "value": {{catapults}} } } ] },
                { "template": "Zones/ProductionGate", "name": "Times", "transform": { "position": [0, 0, -10], "rotation": [0, 180, 0] },
                  "overrides": [ { "component": "ProductionGate", "fields": { "productionOperator": "Multiply", "value": {{value}} } } ] } ] } ] }
          ]
        }
        """;
}
