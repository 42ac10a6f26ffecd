using System.Globalization;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Reports;

/// <summary>
/// Follows a run level by level and writes one line per level played: its name, won or lost, the game time it
/// took to win, the time from its start to the next level's (the castle, the reward and the popups as well),
/// the army that reached the castle and the gems the win paid. It reads the levels' results and hears the play
/// flow's starts; it watches nothing of the game's state.
/// </summary>
internal sealed class LevelTally
{
    /// <summary>A level the tally has seen end: its result and, once the next level started, the seconds from its start to that.</summary>
    internal sealed record Tallied(LevelResult result, double? secondsToNext);

    private readonly World world;
    private readonly Action<string> write;
    private double startedAt;
    private LevelResult? pendingWin;
    private bool startPending;

    // Taken as each level starts: what a long run must keep from growing.
    private readonly List<(int pooled, int listeners, long heap)> starts = new();

    /// <summary>Each level start so far: the level, the objects the pools held, the listeners on the game's class-wide events.</summary>
    internal IEnumerable<(int level, int pooled, int listeners)> Starts => starts.Select((s, i) => (startLevels[i], s.pooled, s.listeners));

    private readonly List<int> startLevels = new();
    private readonly List<Tallied> ended = new();

    private const double HeapDelaySeconds = 1.0;
    private bool heapPending;

    public LevelTally(World world, Action<string> write)
    {
        this.world = world;
        this.write = write;
        PlayFlow.Of(world).started += OnStarted;
        LevelResults.Of(world).ended += OnEnded;
    }

    /// <summary>Levels played to an end (won or lost) so far.</summary>
    public int finished => ended.Count;

    public int won { get; private set; }

    /// <summary>True from a level's start to its end: a run that stops now has the line of every level before it whole.</summary>
    public bool levelUnderway { get; private set; }

    /// <summary>The levels ended so far, in order.</summary>
    public IReadOnlyList<Tallied> levels => ended;

    private void OnStarted(PlayedLevel level)
    {
        double now = world.clock.frameTimeAsDouble;
        Flush(now);
        startedAt = now;
        levelUnderway = true;
        startLevels.Add(level.number);
        // The pools and listeners once the frame that built the level is over: its components start in it.
        startPending = true;
        heapPending = true;
    }

    private void OnEnded(LevelResult result)
    {
        levelUnderway = false;
        if (result.won)
        {
            won++;
            // Its line waits for the next level's start, which says how long the whole level took.
            pendingWin = result;
            return;
        }
        ended.Add(new Tallied(result, null));
        write(Line(ended[^1]));
    }

    /// <summary>Looks at the pools and the heap after a frame (what a long run must keep from growing).</summary>
    public void Watch()
    {
        double now = world.clock.frameTimeAsDouble;
        if (startPending)
        {
            startPending = false;
            starts.Add((Pooled(), Listeners(), 0));
        }
        // The heap a second in, once the level before is let go of: on a level's first frame the autopilot still
        // holds the one before, and the figure would count two levels.
        if (heapPending && starts.Count > 0 && now - startedAt >= HeapDelaySeconds)
        {
            heapPending = false;
            starts[^1] = starts[^1] with { heap = GC.GetTotalMemory(forceFullCollection: true) };
        }
    }

    /// <summary>
    /// Writes the last win's line; with the time the next level started, also how long the whole level took.
    /// </summary>
    public void Flush(double? nextLevelAt = null)
    {
        if (pendingWin is not { } result)
            return;
        pendingWin = null;
        ended.Add(new Tallied(result, nextLevelAt is double next ? next - startedAt : null));
        write(Line(ended[^1]));
    }

    /// <summary>The line of one level: "level 4: won in 49.1 s, 65.5 s to the next level, army at the castle 23, gems 46", or "level 4: lost after 30.2 s".</summary>
    internal static string Line(Tallied level)
    {
        LevelResult r = level.result;
        string name = Name(r.level);
        string took = r.secondsToFlag.ToString("0.0", CultureInfo.InvariantCulture);
        if (!r.won)
            return $"{name}: lost after {took} s";
        string whole = level.secondsToNext is double next ? next.ToString("0.0", CultureInfo.InvariantCulture) + " s to the next level, " : "";
        return $"{name}: won in {took} s, {whole}army at the castle {N(r.armyAtCastle)}, gems {N(r.reward)}";
    }

    /// <summary>How the run's lines name a level: "level 4", "road 3", "daily road 3".</summary>
    internal static string Name(PlayedLevel level) => level.inCatalogue ? "level " + N(level.number) : level.title.ToLowerInvariant();

    /// <summary>
    /// A line on what the level starts saw: the objects the pools held, the listeners on the game's class-wide
    /// events, and the managed heap (after a full collection, a second into the level) at the tenth start, the same
    /// level's next start and its last.
    /// </summary>
    public string? StartsSummary()
    {
        if (starts.Count == 0)
            return null;
        string Range(Func<(int pooled, int listeners, long heap), int> of) => $"{N(starts.Min(of))} to {N(starts.Max(of))}";
        string line = $"at {N(starts.Count)} level starts: pooled objects {Range(s => s.pooled)}, event listeners {Range(s => s.listeners)}";
        // The same level's heap on the 10th start, its next start and its last: a run that keeps something grows
        // from one to the next. (Content first loaded after the 10th start, later levels' units and sounds, is
        // in the next start's figure but not the 10th's.)
        if (starts.Count >= 10)
        {
            int tenth = startLevels[9];
            // A start the run stopped at before its heap was taken has none.
            int[] same = Enumerable.Range(10, starts.Count - 10).Where(i => startLevels[i] == tenth && starts[i].heap > 0).ToArray();
            int next = same.Length > 0 ? same[0] : 9, last = same.Length > 0 ? same[^1] : 9;
            line += $", managed heap at level {N(tenth)}'s starts {Mb(starts[9].heap)} MB (the 10th start)";
            if (next < last)
                line += $", {Mb(starts[next].heap)} MB (the {Ordinal(next + 1)})";
            line += $" and {Mb(starts[last].heap)} MB (the {Ordinal(last + 1)})";
        }
        return line;
    }

    private int Pooled() => ObjectPoolManager.Of(world)?.poolList.Sum(p => p.GetTotalObjectCount()) ?? 0;

    // Every class-wide event of the game keeps its listeners in the world: a listener a reload failed to remove
    // would pile up here.
    private int Listeners() => world.services.HandlerCount();

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    // 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 22nd...
    internal static string Ordinal(int n) => N(n) + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
