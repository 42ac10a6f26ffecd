using System.Globalization;
using Kingsmarch.Automation;
using Kingsmarch.Automation.Generation;
using Kingsmarch.Game;

namespace Kingsmarch.Bench;

/// <summary>
/// Whether the levels a <c>--generate</c> run accepted are won by the better picks on seeds the judge did not
/// play (9 to 28 unless told): each level of the folder on each seed, every core at once; prints the levels that
/// lose on any and the fewest each brought to the castle.
/// </summary>
internal static class UnseenSeedsScenario
{
    private const ulong FirstSeed = 9;

    public static int Run(string[] args)
    {
        if (args.Length < 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("unseen: needs the folder a --generate run wrote, then [--seeds N]");
            return 2;
        }
        int seeds = 20;
        if (args.Length > 2 && args[1] == "--seeds" && !(int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out seeds) && seeds >= 1))
        {
            Console.Error.WriteLine("unseen: --seeds needs a whole number above 0");
            return 2;
        }
        string content = BenchContent.Find();
        string work = Path.Combine(Path.GetTempPath(), $"kingsmarch-bench-unseen-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        try
        {
            var levels = new List<(string file, string name, string overlay)>();
            foreach (string file in Directory.GetFiles(args[0], "road-*.json").Order(StringComparer.Ordinal))
            {
                string[] lines = File.ReadAllLines(file);
                // The judge's record names the level: "// Road5x1001: generated from ...".
                string name = lines[0].TrimStart('/', ' ').Split(':')[0];
                string folder = LevelJudge.WriteOverlay(Path.Combine(work, name), name, string.Join('\n', lines.Skip(1)));
                levels.Add((Path.GetFileName(file), name, folder));
            }
            var results = new TrialResult[levels.Count, seeds];
            Parallel.For(0, levels.Count * seeds, k =>
                results[k / seeds, k % seeds] = LevelTrial.Play(content, levels[k / seeds].overlay, FirstSeed + (ulong)(k % seeds), GatePicks.Better, [GameAssembly.assembly]));
            int losing = 0, lost = 0;
            for (int i = 0; i < levels.Count; i++)
            {
                var plays = Enumerable.Range(0, seeds).Select(s => results[i, s]).ToList();
                int losses = plays.Count(r => !r.won);
                lost += losses;
                losing += losses > 0 ? 1 : 0;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"unseen: {levels[i].file}: lost {losses} of {seeds}; fewest at the castle {plays.Where(r => r.won).Select(r => r.armyAtCastle).DefaultIfEmpty(0).Min()}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"unseen: {losing} of {levels.Count} levels lose with the better picks on seeds {FirstSeed}-{FirstSeed + (ulong)seeds - 1}; {lost} of {levels.Count * seeds} plays lost"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(work))
                Directory.Delete(work, recursive: true);
        }
    }
}
