using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// Playing a level already reached again, without touching the stored progress: the choice outlives the scene
/// reload that starts it (it lives in the world's services), a replayed level's continue goes on to the level after
/// it, and trying again replays the same level. Once a replay reaches the stored level, play is as usual.
/// </summary>
public sealed class LevelReplay
{
    private int chosen;

    public static LevelReplay Of(World world) =>
        world.services.GetOrAdd(world, static _ => new LevelReplay());

    /// <summary>
    /// The next scene load plays <paramref name="levelId"/>; false (and nothing chosen) unless it is a level of the
    /// catalogue the player has reached.
    /// </summary>
    public bool Choose(int levelId)
    {
        int reached = Math.Min(PersistenceManager.GetCurrentLevel(), LevelDB.instance?.levels.Count ?? 0);
        if (levelId < 1 || levelId > reached)
            return false;
        chosen = levelId;
        return true;
    }

    /// <summary>The level a load plays: the chosen one once, else <paramref name="stored"/>.</summary>
    internal int Take(int stored)
    {
        int level = chosen > 0 && chosen <= stored ? chosen : stored;
        chosen = 0;
        return level;
    }

    /// <summary>Before a reload: a level below the stored one is played on (retried, or the one after a replay).</summary>
    internal void Keep(int currentLevelId)
    {
        if (chosen == 0 && currentLevelId >= 1 && currentLevelId < PersistenceManager.GetCurrentLevel())
            chosen = currentLevelId;
    }
}
