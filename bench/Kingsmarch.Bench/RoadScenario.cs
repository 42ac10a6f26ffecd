using System.Diagnostics;
using System.Globalization;
using Kingsmarch.Automation.Generation;
using Kingsmarch.Game;

namespace Kingsmarch.Bench;

/// <summary>
/// How long the endless road's first levels take to make and judge, with the judge's plays in turn and side by
/// side (as the game makes them); prints each level's time both ways and whether the verdicts agree.
/// </summary>
internal static class RoadScenario
{
    public static int Run(string[] args)
    {
        int levels = args.Length > 1 && args[0] == "--levels" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 ? n : 4;
        string content = BenchContent.Find();
        string work = Path.Combine(Path.GetTempPath(), $"kingsmarch-bench-road-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        try
        {
            for (int distance = 1; distance <= levels; distance++)
            {
                int difficulty = EndlessRoad.DifficultyAt(distance);
                // The road's seeds for a road begun with seed 1, as the game's maker counts them.
                ulong first = 100_000UL + (ulong)distance * 1000UL;
                (double inTurn, JudgedLevel? a, int rollsA) = Time(() => (RoadMaker.Make(first, difficulty, content, Path.Combine(work, "a"), [GameAssembly.assembly], out int r, out _), r));
                (double atOnce, JudgedLevel? b, int rollsB) = Time(() => (RoadMaker.Make(first, difficulty, content, Path.Combine(work, "b"), [GameAssembly.assembly], out int r, out _, sideBySide: true), r));
                bool same = a?.plan.seed == b?.plan.seed && a?.json == b?.json && rollsA == rollsB;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"road: level {distance} (difficulty {difficulty}): {rollsA} rolls, plays in turn {inTurn:0.0} s, side by side {atOnce:0.0} s ({LevelJudge.SideBySidePlays} at once); {(same ? "the same level" : "DIFFERENT levels")}"));
                if (!same)
                    return 1;
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(work))
                Directory.Delete(work, recursive: true);
        }
    }

    private static (double seconds, JudgedLevel? level, int rolls) Time(Func<(JudgedLevel?, int)> make)
    {
        long started = Stopwatch.GetTimestamp();
        (JudgedLevel? level, int rolls) = make();
        return (Stopwatch.GetElapsedTime(started).TotalSeconds, level, rolls);
    }
}
