using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Where a level played comes from.</summary>
public enum LevelOrigin
{
    /// <summary>The campaign's stored level: a win stores the next.</summary>
    Campaign,

    /// <summary>A level below the stored one, played again from the level select: a win goes on to the next without lowering what is stored.</summary>
    Replay,

    /// <summary>The endless road's (or the daily road's) level: a win keeps the road's best distance, the campaign as it was.</summary>
    Road,
}

/// <summary>A level as the player knows it: where it comes from, its number there (the catalogue's id, or the road's distance) and its names.</summary>
public readonly record struct PlayedLevel(LevelOrigin origin, int number, bool daily = false)
{
    /// <summary>What the screens call it: "Level 3", "Road 5" or "Daily road 5".</summary>
    public string title => origin != LevelOrigin.Road ? "Level " + Number : (daily ? "Daily road " : "Road ") + Number;

    /// <summary>What analytics call it: "Level3", "Road5" or "DailyRoad5".</summary>
    public string analyticsName => origin != LevelOrigin.Road ? "Level" + Number : (daily ? "DailyRoad" : "Road") + Number;

    /// <summary>True for a level of the catalogue (the campaign's, played for the first time or again), whose best result is kept.</summary>
    public bool inCatalogue => origin != LevelOrigin.Road;

    private string Number => number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>
/// The one owner of which level is played: the campaign's stored level, a level replayed from the level select,
/// or the endless road's. The choice is made when a level is asked for, as a scene starts; it lives in the
/// world's services, so it outlives the reload that starts each level. The controller asks it for the level's
/// template, title and analytics name, and tells it of a win, which it stores as the level's origin wants.
/// </summary>
public sealed class LevelSource
{
    private readonly World world;

    // A level the level select chose to play again (or the one after a replayed level won): the next load plays it.
    private int chosen;

    private LevelSource(World world) => this.world = world;

    public static LevelSource Of(World world) =>
        world.services.GetOrAdd(world, static w => new LevelSource(w));

    /// <summary>The road, whose levels this source plays while it is on.</summary>
    public EndlessRoad road => EndlessRoad.Of(world);

    /// <summary>The level asked for last: the one being played (level 0 before a scene has asked).</summary>
    public PlayedLevel level { get; private set; }

    /// <summary>The catalogue level played (the campaign's, or a replay); once one is won, the level played after it. The road leaves it as it was.</summary>
    public int catalogueLevel { get; private set; }

    /// <summary>
    /// The level to play now, asked once as each scene starts: the road's while it is on, else a level chosen to
    /// play again, else the stored one (a stored level past the catalogue's end is brought back to its last).
    /// </summary>
    public PlayedLevel Take()
    {
        int stored = StoredLevel();
        catalogueLevel = chosen > 0 && chosen <= stored ? chosen : stored;
        chosen = 0;
        level = road.active
            ? new PlayedLevel(LevelOrigin.Road, road.distance, road.daily)
            : new PlayedLevel(catalogueLevel < stored ? LevelOrigin.Replay : LevelOrigin.Campaign, catalogueLevel);
        return level;
    }

    // The stored level, at least 1; one from a longer catalogue (levels removed since) is its last, stored so,
    // so a save never locks the player out.
    private int StoredLevel()
    {
        int stored = Math.Max(1, PersistenceManager.GetCurrentLevel(world.store));
        int last = LevelDB.Of(world)?.levels.Count ?? 0;
        if (last > 0 && stored > last)
        {
            world.log.Log($"The stored level {N(stored)} is not in the level catalogue \"{LevelDB.ResourcePath}\"; playing level {N(last)}, its last");
            stored = last;
            PersistenceManager.SaveCurrentLevel(world.store, last);
        }
        return stored;
    }

    /// <summary>True while the road's level to play is still being made (and nothing has gone wrong with the making).</summary>
    public bool waiting => level.origin == LevelOrigin.Road && road.active && road.currentPath is null && road.levels?.problem is null;

    /// <summary>How far the road's level being made has come.</summary>
    public RoadProgress progress => level.origin == LevelOrigin.Road ? road.progress : default;

    /// <summary>
    /// The resource path of the template of <see cref="level"/>, or null with <paramref name="problem"/> saying
    /// why it cannot be built (not in the catalogue, no template named, a road level that could not be made).
    /// </summary>
    public string? TemplatePath(out string problem)
    {
        problem = "";
        if (level.origin == LevelOrigin.Road)
        {
            if (road.currentPath is { } made)
                return made;
            problem = $"The endless road's level {N(level.number)} could not be made: {road.levels?.problem ?? "no maker of levels"}";
            return null;
        }
        if (LevelDB.GetLevelData(level.number) is not { } data)
        {
            problem = $"Level {N(level.number)} is not in the level catalogue \"{LevelDB.ResourcePath}\"";
            return null;
        }
        if (string.IsNullOrWhiteSpace(data.prefab))
        {
            problem = $"Level {N(level.number)} in the level catalogue \"{LevelDB.ResourcePath}\" names no level template";
            return null;
        }
        return "Levels/" + data.prefab;
    }

    /// <summary>
    /// The level was won: the campaign stores its next level (a replay never lowers what is stored; after the
    /// catalogue's last the last is played again), the road keeps its best distance and goes on.
    /// </summary>
    public void Won()
    {
        if (level.origin == LevelOrigin.Road)
        {
            road.Won();
            return;
        }
        int next = catalogueLevel + 1;
        if (next > (LevelDB.Of(world)?.levels.Count ?? 0))
        {
            world.log.Log("Max Level Reached !");
            return;
        }
        catalogueLevel = next;
        if (next > PersistenceManager.GetCurrentLevel(world.store))
            PersistenceManager.SaveCurrentLevel(world.store, next);
    }

    /// <summary>Before the scene reloads: a catalogue level below the stored one is played on (retried, or the one after a replay).</summary>
    public void BeforeReload()
    {
        if (!road.active && chosen == 0 && catalogueLevel >= 1 && catalogueLevel < PersistenceManager.GetCurrentLevel(world.store))
            chosen = catalogueLevel;
    }

    /// <summary>
    /// The next load plays <paramref name="levelId"/> again, the road (if it was played) ending; false, and
    /// nothing chosen, unless it is a level of the catalogue the player has reached.
    /// </summary>
    public bool Replay(int levelId)
    {
        int reached = Math.Min(PersistenceManager.GetCurrentLevel(world.store), LevelDB.Of(world)?.levels.Count ?? 0);
        if (levelId < 1 || levelId > reached)
            return false;
        chosen = levelId;
        road.Stop();
        return true;
    }

    /// <summary>Starts the road (the daily one, or a new one of the player's); false when it is not offered.</summary>
    public bool StartRoad(bool daily) => road.Start(daily);

    /// <summary>Back to the campaign's stored level: the road ends.</summary>
    public void BackToCampaign() => road.Stop();

    /// <summary>Back to level 1: stored, the road ended and any replay forgotten.</summary>
    public void StartAgainFromLevel1()
    {
        PersistenceManager.SaveCurrentLevel(world.store, 1);
        road.Stop();
        chosen = 0;
        catalogueLevel = 1;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
