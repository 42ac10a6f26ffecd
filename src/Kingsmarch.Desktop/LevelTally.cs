using System.Globalization;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop;

/// <summary>
/// Watches a run level by level and writes one line per level played: its number, won or lost, the game time
/// it took, the army that reached the castle and the gems the win paid (known once the next level starts).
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
            Flush();
            level = current;
            levelId = game.currentLevelId;
            startedAt = now;
            gemsAtStart = PersistenceManager.GetGem();
            ended = false;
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
            wonLine = $"level {N(levelId)}: won in {took} s, army at the castle ";
        }
        else if (game.playState == GameController.PlayState.Failed)
        {
            ended = true;
            finished++;
            write($"level {N(levelId)}: lost after {took} s");
        }
    }

    /// <summary>Writes the last win's line (its gems are what was earned since that level began).</summary>
    public void Flush()
    {
        if (wonLine is null)
            return;
        write(wonLine + N(army) + ", gems " + N(PersistenceManager.GetGem() - gemsAtStart));
        wonLine = null;
    }

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
