using System.Diagnostics;
using System.Globalization;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Bench;

/// <summary>
/// A headless battle of N soldiers a side on the shipped soldier templates: a blue squad marches into a red
/// battle zone and both fight until one side is gone. Prints the simulation time per frame (median and p95)
/// and the bytes allocated per frame, for the first second, the rest of the march and the battle once it is under way. With
/// <c>--alloc-types</c> it also samples which types the frames allocate; <c>--archers A --catapults C</c> add
/// that many archers and catapults to each side. <c>--write-content DIR</c> only writes the content of that
/// battle to DIR, for the game to play in its window (<c>bench/window-battle.sh</c>).
/// </summary>
internal static class BattleScenario
{
    private const float Frame = 0.02f;
    private const int StartFrames = 50;

    public static int Run(string[] args)
    {
        int units = 200, archers = 0, catapults = 0;
        bool sampleAllocations = false;
        string? writeContent = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--alloc-types")
            {
                sampleAllocations = true;
                continue;
            }
            if (args[i] == "--write-content")
            {
                if (i + 1 >= args.Length || Directory.Exists(args[i + 1]) || File.Exists(args[i + 1]))
                {
                    Console.Error.WriteLine("battle: --write-content needs a folder that does not exist yet");
                    return 2;
                }
                writeContent = args[++i];
                continue;
            }
            if (args[i] is not ("--units" or "--archers" or "--catapults"))
                continue;
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || (n < 1 && args[i] == "--units"))
            {
                Console.Error.WriteLine($"battle: {args[i]} needs a whole number" + (args[i] == "--units" ? " above 0" : ""));
                return 2;
            }
            switch (args[i])
            {
                case "--units": units = n; break;
                case "--archers": archers = n; break;
                default: catapults = n; break;
            }
            i++;
        }

        if (writeContent is not null)
        {
            // For the window: the game plays this folder with --content-dir.
            BenchContent.CopyWithLevel("BenchBattle", Level(units, archers, catapults), writeContent);
            Console.WriteLine($"battle: the content of {units} a side is in {writeContent}");
            return 0;
        }
        string content = BenchContent.CopyWithLevel("BenchBattle", Level(units, archers, catapults));
        try
        {
            return Fight(content, units + archers + catapults, sampleAllocations);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static int Fight(string content, int units, bool sampleAllocations)
    {
        using var world = new World(new WorldOptions { contentRoot = content, seed = 11, componentAssemblies = [GameAssembly.assembly] });
        world.MakeCurrent(); // the bench's one world: its set-up builds objects between frames
        world.indicators.placesElements = false; // headless, as the game's headless runs are
        if (!GameScene.Install(world))
        {
            Console.Error.WriteLine("battle: " + GameController.contentError);
            return 3;
        }
        world.Step(Frame);
        if (GameController.contentError is { } error)
        {
            Console.Error.WriteLine("battle: " + error);
            return 3;
        }
        GameController controller = GameController.instance!;
        Army blue = controller.GetPlayerArmy()!;
        List<Unit> red = controller.GetCurrentLevel()!.GetCurrentZone()!.GetActiveEnemyUnits();
        world.Step(Frame);
        Console.WriteLine($"battle: {blue.activeUnits.Count} blue against {red.Count} red");

        // The level made its splats and the units' effects while it loaded, as every level does.

        var start = new List<double>();
        var march = new List<double>();
        long startBytes = 0;
        var battle = new List<double>();
        long marchBytes = 0, battleBytes = 0;
        double battleNs = 0;
        long battleUnitFrames = 0;
        int battleFramesAllocating = 0;
        long battleMostBytes = 0;
        int deathsSeen = 0, frames = 0;
        Unit.OnUnitDead += _ => deathsSeen++;
        using var sampler = sampleAllocations ? new AllocationSampler() : null;
        sampler?.Start();
        var clock = new Stopwatch();
        while (blue.activeUnits.Count > 0 && red.Count > 0 && frames++ < 60 * 50)
        {
            bool underWay = deathsSeen > 0;
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            world.Step(Frame);
            clock.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The first second: units start, bind their trees and plan their first paths.
            bool starting = frames <= StartFrames;
            (underWay ? battle : starting ? start : march).Add(clock.Elapsed.TotalMilliseconds);
            if (starting && !underWay)
                startBytes += bytes;
            else if (underWay)
            {
                battleNs += clock.Elapsed.TotalMilliseconds * 1e6;
                battleUnitFrames += blue.activeUnits.Count + red.Count;
                battleBytes += bytes;
                battleFramesAllocating += bytes > 0 ? 1 : 0;
                battleMostBytes = Math.Max(battleMostBytes, bytes);
            }
            else
                marchBytes += bytes;
        }
        Console.WriteLine($"battle: over after {frames * Frame:0.0} s of game time; {blue.activeUnits.Count} blue and {red.Count} red left, {deathsSeen} deaths");
        sampler?.Stop();
        Report("start ", start, startBytes);
        Report("march ", march, marchBytes);
        // The first blows meet code and pools the march did not use: the first second of fighting beside the rest.
        List<double> firstBlows = battle.Take(50).ToList(), later = battle.Skip(50).ToList();
        Report("battle", battle, battleBytes);
        Report("  first second of it", firstBlows, null);
        Report("  the rest", later, null);
        Console.WriteLine($"battle: {battleFramesAllocating} of {battle.Count} frames allocated anything, the most {battleMostBytes} B");
        // Beside it, the same fight's core work as a plain loop over arrays, on the same machine in the same run.
        (double soaNs, int soaFrames, int soaBlue, int soaRed) = SoaBattleBaseline.Run(units);
        double gameNs = battleUnitFrames == 0 ? 0 : battleNs / battleUnitFrames;
        Console.WriteLine($"battle: {gameNs:0} ns per living unit per frame; a plain loop over arrays doing the core of it " +
            $"{soaNs:0} ns ({soaFrames} frames, {soaBlue} blue and {soaRed} red left); {(soaNs > 0 ? gameNs / soaNs : 0):0.0}x");
        if (sampler is not null)
        {
            Console.WriteLine("allocations sampled, by type:");
            sampler.Print(15);
        }
        return 0;
    }

    private static void Report(string phase, List<double> times, long? bytes)
    {
        if (times.Count == 0)
        {
            Console.WriteLine($"{phase}: no frames");
            return;
        }
        times.Sort();
        double median = times[times.Count / 2];
        double p95 = times[Math.Min(times.Count - 1, (int)(times.Count * 0.95))];
        string allocated = bytes is long b ? $", {b / (double)times.Count:0} B allocated per frame" : "";
        Console.WriteLine($"{phase}: {times.Count} frames, median {median:0.000} ms, p95 {p95:0.000} ms{allocated}");
    }

    // A kind's count in entries of at most 200 (the content's range), one after another, so the order stands.
    private static string Defs(string unitName, int count)
    {
        var entries = new List<string>();
        for (int left = count; left > 0; left -= 200)
            entries.Add($$"""{ "unitName": "{{unitName}}", "count": {{Math.Min(200, left)}} }""");
        return string.Join(", ", entries);
    }

    // The shipped content with one level: the battle test level scaled to N a side (and its ranged units) on a larger field.
    private static string Level(int melee, int archers, int catapults)
    {
        int units = melee + archers + catapults;
        // A formation grid is at most 100 wide; past 5,000 a side the blocks grow deeper instead.
        int columns = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(units * 2f)), 4, 100);
        float width = columns * 1.4f + 20f;
        // From behind the blue squad's last row to beyond the red zone's last row.
        float rows = MathF.Ceiling(units / (float)columns) * 1.4f;
        float front = 4f + rows + 8f, back = -30f - rows - 8f;
        float depth = front - back;
        int warriors = melee - melee * 3 / 8, spearmen = melee * 3 / 8;
        // The ranged units come last in each side's list, so they stand in the back rows.
        string defs = string.Join(", ", new[] { Defs("Warrior", warriors), Defs("Spearman", spearmen), Defs("Archer", archers), Defs("Catapult", catapults) }.Where(d => d.Length > 0));
        string I(float v) => v.ToString(CultureInfo.InvariantCulture);
        return $$"""
        {
          "name": "BenchBattle",
          "components": [
            { "type": "Level", "fields": {
                "armyBases": [ { "ref": "BlueArmy" }, { "ref": "RedArmy" } ],
                "battleZonesRoot": { "ref": "BattleZones" } } }
          ],
          "children": [
            { "name": "Ground", "layer": "Ground", "transform": { "position": [0, -0.5, {{I((front + back) / 2f)}}], "scale": [{{I(width)}}, 1, {{I(depth)}}] },
              "components": [ { "type": "BoxCollider" } ] },
            { "name": "Walkable", "transform": { "position": [0, 0, {{I((front + back) / 2f)}}] },
              "components": [ { "type": "NavMeshSurface", "fields": { "size": [{{I(width)}}, 0, {{I(depth)}}] } } ] },
            { "name": "BlueArmy", "components": [ { "type": "Army", "fields": { "armyType": "Blue", "isPlayerBase": true, "armyMaxLimit": {{units}} } } ] },
            { "name": "RedArmy", "components": [ { "type": "Army", "fields": { "armyType": "Red" } } ] },
            { "name": "Units" },
            { "name": "MarchTarget", "transform": { "position": [0, 0, -26] } },
            { "name": "Squad", "transform": { "position": [0, 0, 4] },
              "components": [ { "type": "Squad", "fields": {
                  "unitDefs": [ {{defs}} ],
                  "unitsRoot": { "ref": "Units" }, "followTargetsRoot": { "ref": "Squad/Slots" },
                  "marchTarget": { "ref": "MarchTarget" }, "marchSpeed": 3, "marchDelay": 1 } } ],
              "children": [ { "name": "Slots", "components": [ { "type": "FormationGrid", "fields": {
                  "slotCount": {{units}}, "columns": {{columns}}, "slotsPerGroup": 50, "spacing": 1.4, "rowDirection": [0, 0, 1] } } ] } ] },
            { "name": "BattleZones", "children": [
                { "name": "Zone1", "transform": { "position": [0, 0, -30] },
                  "components": [ { "type": "BattleZone", "fields": {
                      "enemySoldiersArmyType": "Red",
                      "unitsRoot": { "ref": "BattleZones/Zone1/Units" }, "followTargetsRoot": { "ref": "BattleZones/Zone1/Slots" },
                      "battleZoneUnitDefs": [ {{defs}} ] } } ],
                  "children": [ { "name": "Units" },
                    { "name": "Slots", "components": [ { "type": "FormationGrid", "fields": {
                        "slotCount": {{units}}, "columns": {{columns}}, "slotsPerGroup": 50, "spacing": 1.4, "rowDirection": [0, 0, -1] } } ] } ] } ] }
          ]
        }
        """;
    }
}
