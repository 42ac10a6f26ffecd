using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Automation.Generation;

/// <summary>What the judge found: accepted or not and why, with the plays behind it.</summary>
/// <param name="margin">The better picks' median army at the castle less the worse picks' (0 when lost): how much the choices matter.</param>
public sealed record Verdict(bool accepted, string reason, IReadOnlyList<TrialResult> good, TrialResult? worse, int medianArmy, float medianSecondsToFlag, int margin);

/// <summary>
/// Judges a generated level: it must pass the content check, be won by the autopilot's better picks on each of
/// <see cref="GoodSeeds"/> with at least <see cref="ArmyFloor"/> soldiers at the castle, and be lost with the
/// worse gate of every row, or won with at most half the army.
/// </summary>
public static class LevelJudge
{
    /// <summary>
    /// The seeds the better picks must win on. Three let through levels that the better picks lose on most other
    /// seeds (a win by a handful at the castle on each of the three, or a fight that turns on the seed).
    /// </summary>
    public static readonly ImmutableArray<ulong> GoodSeeds = [1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>
    /// The fewest soldiers the better picks may bring to the castle on any seed at <paramref name="difficulty"/>:
    /// a level whose best play brings the king and a few is won by luck, not by choosing well.
    /// </summary>
    public static int ArmyFloor(int difficulty) => 2 + difficulty;

    /// <summary>How many plays the judge of one level makes at most: the better picks on each seed, the worse once.</summary>
    public static int PlaysPerLevel => GoodSeeds.Length + 1;

    /// <summary>Writes <paramref name="json"/> as the only level of a small content folder laid over the shipped one; returns that folder.</summary>
    public static string WriteOverlay(string folder, string levelName, string json)
    {
        Directory.CreateDirectory(Path.Combine(folder, "Levels"));
        Directory.CreateDirectory(Path.Combine(folder, "DB"));
        File.WriteAllText(Path.Combine(folder, "Levels", levelName + ".json"), json);
        File.WriteAllText(Path.Combine(folder, "DB", "Levels.json"), $"[ {{ \"id\": 1, \"prefab\": \"{levelName}\" }} ]\n");
        return folder;
    }

    /// <summary>
    /// Judges the level <paramref name="levelName"/> of the overlay folder (made by <see cref="WriteOverlay"/>);
    /// <paramref name="played"/> hears how many plays are done after each (for a progress bar).
    /// </summary>
    public static Verdict Judge(string contentRoot, string overlay, string levelName, int difficulty, IReadOnlyList<Assembly> componentAssemblies, Action<int>? played = null, CancellationToken stop = default)
    {
        using (var check = new World(new WorldOptions { contentRoot = contentRoot, contentOverlay = overlay, componentAssemblies = componentAssemblies }))
        {
            IReadOnlyList<string> problems = ContentValidator.CheckLevel(check, "Levels/" + levelName);
            if (problems.Count > 0)
                return new Verdict(false, "the content check: " + problems[0], [], null, 0, 0f, 0);
        }
        var good = new List<TrialResult>();
        foreach (ulong seed in GoodSeeds)
        {
            TrialResult r = LevelTrial.Play(contentRoot, overlay, seed, worsePicks: false, componentAssemblies, stop);
            good.Add(r);
            played?.Invoke(good.Count);
            if (r.problem is not null)
                return new Verdict(false, "a content problem in play: " + r.problem, good, null, 0, 0f, 0);
            if (!r.won)
                return new Verdict(false, $"the better picks lost on seed {seed.ToString(CultureInfo.InvariantCulture)}", good, null, 0, 0f, 0);
            if (r.armyAtCastle < ArmyFloor(difficulty))
                return new Verdict(false, string.Create(CultureInfo.InvariantCulture,
                    $"the better picks brought {r.armyAtCastle} to the castle on seed {seed}, under the {ArmyFloor(difficulty)} of difficulty {difficulty}"), good, null, 0, 0f, 0);
        }
        int median = (int)Median(good.Select(r => (float)r.armyAtCastle));
        float flag = Median(good.Select(r => r.secondsToFlag));
        TrialResult worse = LevelTrial.Play(contentRoot, overlay, GoodSeeds[0], worsePicks: true, componentAssemblies, stop);
        played?.Invoke(good.Count + 1);
        int margin = median - (worse.won ? worse.armyAtCastle : 0);
        if (worse.won && worse.armyAtCastle * 2 > median)
            return new Verdict(false, $"the worse picks won with {worse.armyAtCastle} against {median}: the choices do not matter enough", good, worse, median, flag, margin);
        return new Verdict(true, worse.won ? $"the worse picks won with {worse.armyAtCastle} of {median}" : "the worse picks lost", good, worse, median, flag, margin);
    }

    private static float Median(IEnumerable<float> values)
    {
        float[] sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0f : sorted[sorted.Length / 2];
    }
}
