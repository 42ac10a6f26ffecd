using System.Globalization;
using System.Reflection;

namespace Kingsmarch.Automation.Generation;

/// <summary>A level that passed the judge: its plan, its template text and the verdict, and how many seeds it took.</summary>
public sealed record JudgedLevel(RoadPlan plan, string json, Verdict verdict, int rolls);

/// <summary>
/// Generates a level and has it judged, re-rolling from the next seed until one passes: the generator's plan
/// first (a plan whose own count says the worse picks do nearly as well as the better is re-rolled unplayed), then the
/// judge's plays.
/// </summary>
public static class RoadMaker
{
    /// <summary>Seeds tried for one level before giving up.</summary>
    public const int MaxRolls = 40;

    /// <summary>
    /// The first level at or after <paramref name="firstSeed"/> at <paramref name="difficulty"/> that the judge
    /// accepts, or null after <see cref="MaxRolls"/> seeds; <paramref name="workFolder"/> holds the trial's
    /// content overlay while it is judged.
    /// </summary>
    /// <param name="progress">Hears the roll being judged and how many of its plays are done, as they are.</param>
    /// <param name="stop">Once cancelled, the play in progress ends with <see cref="OperationCanceledException"/>.</param>
    /// <param name="sideBySide">Each roll's plays at once, in worlds of their own (see <see cref="LevelJudge.Judge"/>).</param>
    public static JudgedLevel? Make(ulong firstSeed, int difficulty, string contentRoot, string workFolder, IReadOnlyList<Assembly> componentAssemblies, out int rolls, out string lastReason, Action<string>? log = null, Action<int, int>? progress = null, CancellationToken stop = default, bool sideBySide = false)
    {
        lastReason = "";
        for (rolls = 1; rolls <= MaxRolls; rolls++)
        {
            ulong seed = firstSeed + (ulong)(rolls - 1);
            RoadPlan plan = LevelGenerator.Plan(seed, difficulty);
            // Only plans that are sure to fail are skipped unplayed: the plays decide the rest.
            if (plan.expectedGood < 4f || plan.expectedWorse > plan.expectedGood * 0.8f)
            {
                lastReason = "the plan's own count: the choices do not matter enough";
                log?.Invoke($"{plan.name}: re-rolled: {lastReason}");
                continue;
            }
            string json = LevelWriter.Write(plan);
            string overlay = LevelJudge.WriteOverlay(workFolder, plan.name, json);
            int roll = rolls;
            progress?.Invoke(roll, 0);
            Verdict verdict = LevelJudge.Judge(contentRoot, overlay, plan.name, difficulty, componentAssemblies, progress is null ? null : plays => progress(roll, plays), stop, sideBySide);
            lastReason = verdict.reason;
            log?.Invoke($"{plan.name}: {(verdict.accepted ? "accepted" : "re-rolled")}: {verdict.reason}");
            if (verdict.accepted)
                return new JudgedLevel(plan, WithRecord(plan, verdict, json), verdict, rolls);
        }
        rolls = MaxRolls;
        return null;
    }

    /// <summary>The level's text with the judge's record on top, as the file a designer or the endless road reads.</summary>
    public static string WithRecord(RoadPlan plan, Verdict v, string json)
    {
        string armies = string.Join(", ", v.good.Select(r => r.armyAtCastle.ToString(CultureInfo.InvariantCulture)));
        string record = string.Create(CultureInfo.InvariantCulture,
            $"// {plan.name}: generated from seed {plan.seed} at difficulty {plan.difficulty}. Judged: the better picks won on seeds 1-{LevelJudge.GoodSeeds.Length} with {armies} at the castle (median {v.medianArmy}), the flag at {v.medianSecondsToFlag:0.0} s; {v.reason}; margin {v.margin}.\n");
        return record + json + "\n";
    }
}
