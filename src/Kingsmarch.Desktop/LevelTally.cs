using System.Globalization;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop;

/// <summary>
/// Watches a run level by level and writes one line per level played: its number, won or lost, the game time
/// it took to win, the time from its start to the next level's (the castle, the reward and the popups as well),
/// the army that reached the castle and the gems the win paid (both known once the next level starts).
/// </summary>
internal sealed class LevelTally
{
    private readonly Action<string> write;
    private Level? level;
    private int levelId;
    private double startedAt;
    private int gemsAtStart;
    private bool ended;
    private string? wonLine;
    private int army;

    // Taken as each level starts: what a long run must keep from growing.
    private readonly List<(int pooled, int listeners, long heap)> starts = new();

    /// <summary>Each level start so far: the level, the objects the pools held, the listeners on the game's class-wide events.</summary>
    internal IEnumerable<(int level, int pooled, int listeners)> Starts => starts.Select((s, i) => (startLevels[i], s.pooled, s.listeners));

    private readonly List<int> startLevels = new();

    private const double HeapDelaySeconds = 1.0;
    private bool heapPending;

    public LevelTally(Action<string> write) => this.write = write;

    /// <summary>Levels played to an end (won or lost) so far.</summary>
    public int finished { get; private set; }

    public int won { get; private set; }

    /// <summary>Looks at the game after a frame.</summary>
    public void Watch(World world)
    {
        if (GameController.instance is not { } game)
            return;
        double now = world.clock.frameTimeAsDouble;
        if (game.GetCurrentLevel() is { } current && current != level && game.playState == GameController.PlayState.Playing)
        {
            Flush(now);
            level = current;
            levelId = game.currentLevelId;
            startedAt = now;
            gemsAtStart = PersistenceManager.GetGem();
            ended = false;
            starts.Add((Pooled(), Listeners(), 0));
            startLevels.Add(levelId);
            heapPending = true;
        }
        // The heap a second in, once the level before is let go of: on a level's first frame the autopilot still
        // holds the one before, and the figure would count two levels.
        if (heapPending && now - startedAt >= HeapDelaySeconds)
        {
            heapPending = false;
            starts[^1] = starts[^1] with { heap = GC.GetTotalMemory(forceFullCollection: true) };
        }
        // The castle's meter counts the army after the win is called, so the largest count seen until the next
        // level is the army that reached the castle.
        if (ended && wonLine is not null)
            army = Math.Max(army, RewardMeter.instance?.GetRewardAmount() ?? 0);
        if (ended || level is null)
            return;
        string took = (now - startedAt).ToString("0.0", CultureInfo.InvariantCulture);
        if (game.playState == GameController.PlayState.Won)
        {
            ended = true;
            finished++;
            won++;
            army = RewardMeter.instance?.GetRewardAmount() ?? 0;
            wonLine = $"level {N(levelId)}: won in {took} s, ";
        }
        else if (game.playState == GameController.PlayState.Failed)
        {
            ended = true;
            finished++;
            write($"level {N(levelId)}: lost after {took} s");
        }
    }

    /// <summary>
    /// Writes the last win's line (its gems are what was earned since that level began); with the time the next
    /// level started, also how long the whole level took.
    /// </summary>
    public void Flush(double? nextLevelAt = null)
    {
        if (wonLine is null)
            return;
        string whole = nextLevelAt is double next ? (next - startedAt).ToString("0.0", CultureInfo.InvariantCulture) + " s to the next level, " : "";
        write(wonLine + whole + "army at the castle " + N(army) + ", gems " + N(PersistenceManager.GetGem() - gemsAtStart));
        wonLine = null;
    }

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

    private static int Pooled() => ObjectPoolManager.instance?.poolList.Sum(p => p.GetTotalObjectCount()) ?? 0;

    // Every class-wide event of the game keeps its listeners in the world: a listener a reload failed to remove
    // would pile up here.
    private static int Listeners() => World.current?.services.HandlerCount() ?? 0;

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    // 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 22nd...
    internal static string Ordinal(int n) => N(n) + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
}
