using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Where the endless road's levels come from. The game has no generator of its own: the host makes each level,
/// has it judged, and hands over its template's resource path once it is ready.
/// </summary>
public interface IRoadLevels
{
    /// <summary>The host's date, for the daily road (the game reads no clock of its own).</summary>
    DateOnly today { get; }

    /// <summary>Starts a road from <paramref name="seed"/>: its first levels begin to be made at once.</summary>
    void Begin(ulong seed);

    /// <summary>
    /// The resource path of the road's level <paramref name="distance"/> (1 first) once it is made and judged, else
    /// null while it is being made. Asking also starts the level after it, so it is ready when this one is won.
    /// </summary>
    string? Ready(int distance);

    /// <summary>Why the road cannot go on (no level could be made), or null.</summary>
    string? problem { get; }

    /// <summary>How far the making of level <paramref name="distance"/> has come, for the screen that waits for it.</summary>
    RoadProgress Progress(int distance);
}

/// <summary>
/// How far a road level's making has come: the layout being tried (1 first; a layout the judge refuses is
/// replaced by the next) and how many of the judge's plays of it are done.
/// </summary>
public readonly record struct RoadProgress(int layout, int playsDone, int playsPerLayout)
{
    /// <summary>The share of the current layout's plays done, 0 to 1.</summary>
    public float fraction => playsPerLayout > 0 ? Math.Clamp((float)playsDone / playsPerLayout, 0f, 1f) : 0f;
}

/// <summary>
/// The endless road: after the campaign, generated levels of rising difficulty one after another, or the daily
/// road, the same for everyone on a day. It lives in the world's services, so it outlives the scene reload that
/// starts each level; the stored campaign progress is never touched, and the road keeps its own best distance.
/// </summary>
public sealed class EndlessRoad
{
    private readonly World world;

    private EndlessRoad(World world) => this.world = world;

    public const string BestKey = "EndlessBest";
    public const string DailyBestKey = "EndlessDailyBest";
    public const string RoadsKey = "EndlessRoads";

    /// <summary>More roads than anyone starts: past it the count is damaged (its seed would not fit the maker's arithmetic).</summary>
    public const int MaxRoads = 100_000_000;

    /// <summary>The host's maker of levels; null where there is none (the road is not offered).</summary>
    public IRoadLevels? levels { get; set; }

    /// <summary>True while the road is played (the levels loaded are the road's, not the catalogue's).</summary>
    public bool active { get; private set; }

    public bool daily { get; private set; }

    /// <summary>The road's level being played, 1 first.</summary>
    public int distance { get; private set; }

    public ulong seed { get; private set; }

    public static EndlessRoad Of(World world) =>
        world.services.GetOrAdd(world, static w => new EndlessRoad(w));

    /// <summary>The daily road's seed: the day's date as a number, so every player meets the same road that day.</summary>
    public static ulong DailySeed(DateOnly day) => (ulong)(day.Year * 10000 + day.Month * 100 + day.Day);

    /// <summary>How hard the road's level at <paramref name="distance"/> is: 1 for the first two, up to 10.</summary>
    public static int DifficultyAt(int distance) => Math.Clamp(1 + (distance - 1) / 2, 1, 10);

    /// <summary>True once the campaign's last level has been won and the host can make levels.</summary>
    public bool offered
    {
        get
        {
            int last = LevelDB.Of(world)?.levels.Count ?? 0;
            return levels is not null && last > 0 && PersistenceManager.GetBest(world.store, last).army > 0;
        }
    }

    /// <summary>Starts the road (the daily one, or a new one of the player's) from its first level; false when it is not offered.</summary>
    public bool Start(bool dailyRoad)
    {
        if (!offered || levels is null)
            return false;
        daily = dailyRoad;
        if (dailyRoad)
        {
            seed = DailySeed(levels.today);
        }
        else
        {
            // A damaged count (below 0, or past any a player starts) is read as no road yet, as other damaged
            // values are: the seeds it gives must leave the road's maker room for every level's re-rolls.
            int stored = world.store.GetInt(RoadsKey, 0);
            int roads = stored is >= 0 and < MaxRoads ? stored + 1 : 1;
            world.store.SetInt(RoadsKey, roads);
            seed = 1_000_003UL * (ulong)roads;
        }
        levels.Begin(seed);
        distance = 1;
        active = true;
        return true;
    }

    /// <summary>Back to the campaign.</summary>
    public void Stop() => active = false;

    /// <summary>The resource path of the level to play now, or null while it is being made.</summary>
    public string? currentPath => active ? levels?.Ready(distance) : null;

    /// <summary>How far the level to play now has come while it is being made.</summary>
    public RoadProgress progress => active && levels is not null ? levels.Progress(distance) : default;

    /// <summary>A road level won: the best distance is kept (the daily road's per day), and the road goes on.</summary>
    internal void Won()
    {
        if (!active)
            return;
        string key = BestKeyNow();
        if (distance > world.store.GetInt(key, 0))
            world.store.SetInt(key, distance);
        distance++;
        levels?.Ready(distance);
    }

    /// <summary>The best distance of the endless road, or of today's daily road.</summary>
    public int GetBest(bool dailyRoad) => world.store.GetInt(dailyRoad ? DailyKey() : BestKey, 0);

    private string BestKeyNow() => daily ? DailyKey() : BestKey;

    private string DailyKey() => DailyBestKey + "." + DailySeed(levels?.today ?? default).ToString(CultureInfo.InvariantCulture);
}
