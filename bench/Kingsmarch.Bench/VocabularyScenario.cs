using System.Globalization;
using Kingsmarch.Automation.Generation;
using Kingsmarch.Game;
using static Kingsmarch.Game.ProductionGate;

namespace Kingsmarch.Bench;

/// <summary>
/// What the generator's roads are made of, counted over the first plans of many seeds at each difficulty (the
/// plans as drawn, before the judge re-rolls any): the kinds of choice and their shares, the layouts (the order of
/// rows, forks, circles and groups along the road), the biomes, and how often a road bends or guards a gate.
/// </summary>
internal static class VocabularyScenario
{
    public static int Run(string[] args)
    {
        int levels = 100;
        if (args.Length > 1 && args[0] == "--levels" && !(int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out levels) && levels >= 1))
        {
            Console.Error.WriteLine("vocabulary: --levels needs a whole number above 0");
            return 2;
        }
        var allChoices = new Dictionary<string, int>();
        for (int d = LevelGenerator.MinDifficulty; d <= LevelGenerator.MaxDifficulty; d++)
        {
            var choices = new Dictionary<string, int>();
            var layouts = new HashSet<string>();
            int layoutsInFirstEight = 0;
            var biomes = new Dictionary<string, int>();
            int bends = 0, spikes = 0;
            for (int i = 0; i < levels; i++)
            {
                RoadPlan plan = LevelGenerator.Plan(1 + 1000UL * (ulong)i, d);
                layouts.Add(string.Concat(plan.pieces.Where(p => p is not SpikeTrap).Select(Letter)));
                if (i == 7 || (i < 7 && i == levels - 1))
                    layoutsInFirstEight = layouts.Count;
                foreach (RoadPiece p in plan.pieces)
                {
                    if (ChoiceKind(p) is { } kind)
                    {
                        choices[kind] = choices.GetValueOrDefault(kind) + 1;
                        allChoices[kind] = allChoices.GetValueOrDefault(kind) + 1;
                    }
                }
                biomes[plan.biome] = biomes.GetValueOrDefault(plan.biome) + 1;
                bends += plan.centreLine.Any(c => c.x != 0f) ? 1 : 0;
                spikes += plan.pieces.Any(p => p is SpikeTrap) ? 1 : 0;
            }
            int total = choices.Values.Sum();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"vocabulary: difficulty {d}, {levels} plans: {layouts.Count} layouts ({layoutsInFirstEight} in the first 8); {bends} bend, {spikes} have spikes; choices {total}: {Shares(choices, total)}; biomes {string.Join(", ", biomes.OrderBy(b => b.Key).Select(b => $"{b.Key} {b.Value}"))}"));
        }
        Console.WriteLine($"vocabulary: every difficulty: {Shares(allChoices, allChoices.Values.Sum())}");
        return 0;
    }

    private static string Shares(Dictionary<string, int> counts, int total) =>
        string.Join(", ", counts.OrderByDescending(c => c.Value).Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.Key} {c.Value} ({100.0 * c.Value / total:0} %)")));

    // A layout's letters: R a row of gates, F a fork, C a circle, G a group.
    private static char Letter(RoadPiece p) => p switch
    {
        GateRow => 'R',
        Fork => 'F',
        Circle => 'C',
        _ => 'G',
    };

    private static string? ChoiceKind(RoadPiece p)
    {
        switch (p)
        {
            case Fork:
                return "a fork";
            case Circle c:
                return c.productionType == ProductionZone.ProductionType.Archer ? "an archers' circle" : "a warriors' circle";
            case GateRow row:
                GateSide[] sides = [row.left, row.right];
                if (sides.Any(s => s.productionType == ProductionType.Catapult))
                    return "a catapult against warriors";
                if (sides.Any(s => s.productionType == ProductionType.StickmanArcher))
                    return "archers against warriors";
                if (sides.Any(s => s.productionOperator == ProductionOperator.Divide))
                    return "-N against 2÷";
                return sides.Any(s => s.productionOperator == ProductionOperator.Multiply && s.value == 3) ? "+N against x3" : "+N against x2";
            default:
                return null;
        }
    }
}
