using System.Collections.Immutable;
using System.Globalization;
using System.Reflection;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Automation.Generation;

/// <summary>What the judge found: accepted or not and why, with the plays behind it.</summary>
/// <param name="margin">The better picks' median army at the castle less the worse picks' (0 when lost): how much the choices matter.</param>
/// <param name="randomWins">How many of the random picker's plays won (of <see cref="LevelJudge.RandomSeeds"/>; fewer were played when the level was refused early).</param>
public sealed record Verdict(bool accepted, string reason, IReadOnlyList<TrialResult> good, TrialResult? worse, int medianArmy, float medianSecondsToFlag, int margin, int randomWins = 0);

/// <summary>
/// Judges a generated level: it must pass the content check, be won by the autopilot's better picks on each of
/// <see cref="GoodSeeds"/> with at least <see cref="ArmyFloor"/> soldiers at the castle, be won by a player
/// picking at random on as many of <see cref="RandomSeeds"/> as its difficulty's band allows
/// (<see cref="RandomWinsBand"/>), and be lost with the worse gate of every row, or won with at most half the army.
/// </summary>
public static class LevelJudge
{
    /// <summary>
    /// The seeds the better picks must win on. Three let through levels that the better picks lose on most other
    /// seeds (a win by a handful at the castle on each of the three, or a fight that turns on the seed).
    /// </summary>
    public static readonly ImmutableArray<ulong> GoodSeeds = [1, 2, 3, 4, 5, 6, 7, 8];

    /// <summary>The seeds the random picker plays on; each also seeds its draws, so each is another player.</summary>
    public static readonly ImmutableArray<ulong> RandomSeeds = [1, 2, 3, 4, 5, 6, 7, 8];

    // Wins of the random picker's eight plays each difficulty accepts, fewest and most: every band lower than
    // the one before, from all eight at difficulty 1 to at most a quarter at 10. The middle ones are four wide:
    // eight plays of a level the random player wins half the time fall in the middle three counts 71 % of the
    // time, in the middle four 82 %.
    private static readonly ImmutableArray<(int fewest, int most)> Bands =
        [(8, 8), (7, 8), (6, 8), (5, 7), (4, 7), (3, 6), (2, 5), (1, 4), (0, 3), (0, 2)];

    /// <summary>
    /// How many of the random picker's plays a level of <paramref name="difficulty"/> is won on, fewest and most:
    /// the difficulty a player feels, measured.
    /// </summary>
    public static (int fewest, int most) RandomWinsBand(int difficulty) => Bands[Math.Clamp(difficulty, 1, Bands.Length) - 1];

    /// <summary>
    /// The fewest soldiers the better picks may bring to the castle on any seed at <paramref name="difficulty"/>:
    /// a level whose best play brings the king and a few is won by luck, not by choosing well.
    /// </summary>
    public static int ArmyFloor(int difficulty) => 2 + difficulty;

    /// <summary>
    /// Plays at once for a level judged side by side: the road makes two levels at a time while its player plays,
    /// so two such levels leave two cores to the game.
    /// </summary>
    public static int SideBySidePlays => Math.Max(1, Environment.ProcessorCount / 2 - 1);

    /// <summary>How many plays the judge of one level makes at most: the better and the random picks on each of their seeds, the worse once.</summary>
    public static int PlaysPerLevel => GoodSeeds.Length + RandomSeeds.Length + 1;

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
    /// <paramref name="played"/> hears how many plays are done after each (for a progress bar). With
    /// <paramref name="sideBySide"/> the plays run in worlds of their own at once, for one level wanted soon
    /// (the road's next); otherwise one after another, stopping at the first that refuses the level, for runs that
    /// already judge a level on every core. Both give the same verdict.
    /// </summary>
    public static Verdict Judge(string contentRoot, string overlay, string levelName, int difficulty, IReadOnlyList<Assembly> componentAssemblies, Action<int>? played = null, CancellationToken stop = default, bool sideBySide = false)
    {
        using (var check = new World(new WorldOptions { contentRoot = contentRoot, contentOverlay = overlay, componentAssemblies = componentAssemblies }))
        {
            IReadOnlyList<string> problems = ContentValidator.CheckLevel(check, "Levels/" + levelName);
            if (problems.Count > 0)
                return new Verdict(false, "the content check: " + problems[0], [], null, 0, 0f, 0);
        }
        int done = 0;
        int goods = GoodSeeds.Length, randoms = RandomSeeds.Length;
        // The plays are numbered the better picks' on their seeds first, then the random picker's on theirs, then
        // the worse picks' on the first seed. A random play needs only whether it won, so it ends at the flag.
        TrialResult Play(int k)
        {
            TrialResult r = k < goods ? LevelTrial.Play(contentRoot, overlay, GoodSeeds[k], GatePicks.Better, componentAssemblies, stop)
                : k < goods + randoms ? LevelTrial.Play(contentRoot, overlay, RandomSeeds[k - goods], GatePicks.Random, componentAssemblies, stop, untilFlag: true)
                : LevelTrial.Play(contentRoot, overlay, GoodSeeds[0], GatePicks.Worse, componentAssemblies, stop);
            played?.Invoke(Interlocked.Increment(ref done));
            return r;
        }
        TrialResult[]? all = null;
        if (sideBySide)
        {
            all = new TrialResult[PlaysPerLevel];
            Parallel.For(0, all.Length, new ParallelOptions { CancellationToken = stop, MaxDegreeOfParallelism = SideBySidePlays }, k => all[k] = Play(k));
        }
        TrialResult Result(int k) => all?[k] ?? Play(k);

        // In the order most levels are refused in: a first win of the better picks, then the random picker's
        // plays (the band), then the better picks' other seeds, then the worse picks.
        var good = new List<TrialResult>();
        TrialResult first = Result(0);
        good.Add(first);
        if (Refusal(first, GoodSeeds[0], difficulty) is { } firstReason)
            return new Verdict(false, firstReason, good, null, 0, 0f, 0);

        (int fewest, int most) = RandomWinsBand(difficulty);
        int wins = 0;
        for (int k = 0; k < randoms; k++)
        {
            if (Result(goods + k).won)
                wins++;
            // Refused as soon as the plays left cannot bring the count back into the band.
            if (wins > most || wins + (randoms - 1 - k) < fewest)
                return new Verdict(false, BandReason(wins, k + 1, fewest, most, difficulty), good, null, 0, 0f, 0, wins);
        }

        for (int k = 1; k < goods; k++)
        {
            TrialResult r = Result(k);
            good.Add(r);
            if (Refusal(r, GoodSeeds[k], difficulty) is { } reason)
                return new Verdict(false, reason, good, null, 0, 0f, 0, wins);
        }
        int median = (int)Median(good.Select(r => (float)r.armyAtCastle));
        float flag = Median(good.Select(r => r.secondsToFlag));
        TrialResult worse = Result(goods + randoms);
        int margin = median - (worse.won ? worse.armyAtCastle : 0);
        if (worse.won && worse.armyAtCastle * 2 > median)
            return new Verdict(false, $"the worse picks won with {worse.armyAtCastle} against {median}: the choices do not matter enough", good, worse, median, flag, margin, wins);
        string random = string.Create(CultureInfo.InvariantCulture, $"the random picks won {wins} of {randoms}");
        return new Verdict(true, (worse.won ? $"the worse picks won with {worse.armyAtCastle} of {median}" : "the worse picks lost") + "; " + random, good, worse, median, flag, margin, wins);
    }

    private static string BandReason(int wins, int played, int fewest, int most, int difficulty) => string.Create(CultureInfo.InvariantCulture,
        $"the random picks won {wins} of {played} played, outside the {fewest}-{most} of {RandomSeeds.Length} of difficulty {difficulty}: {(wins > most ? "too easy" : "too hard")}");

    // Why one play of the better picks refuses the level, or null when it does not.
    private static string? Refusal(TrialResult r, ulong seed, int difficulty)
    {
        if (r.problem is not null)
            return "a content problem in play: " + r.problem;
        if (!r.won)
            return $"the better picks lost on seed {seed.ToString(CultureInfo.InvariantCulture)}";
        if (r.armyAtCastle < ArmyFloor(difficulty))
            return string.Create(CultureInfo.InvariantCulture,
                $"the better picks brought {r.armyAtCastle} to the castle on seed {seed}, under the {ArmyFloor(difficulty)} of difficulty {difficulty}");
        return null;
    }

    private static float Median(IEnumerable<float> values)
    {
        float[] sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0f : sorted[sorted.Length / 2];
    }
}
