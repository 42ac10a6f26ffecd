using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Desktop.Reports;

/// <summary>One level as it was played: the army's size over time, the gates passed, and how it ended.</summary>
internal sealed class LevelTimeline
{
    public LevelTimeline(int levelId) => this.levelId = levelId;

    public int levelId { get; }

    /// <summary>Seconds since the level started and the player's soldiers then (the king besides).</summary>
    public readonly List<(float time, int army)> samples = new();

    /// <summary>When each gate was passed and what it said ("+5", "x2").</summary>
    public readonly List<(float time, string gate)> gates = new();

    public bool? won { get; set; }

    /// <summary>Seconds until the flag was taken (or the king fell).</summary>
    public float endedAt { get; set; }

    /// <summary>The army that reached the castle (0 for a level lost).</summary>
    public int armyAtCastle { get; set; }
}

/// <summary>Records a timeline per level while a run plays, for --report.</summary>
internal sealed class TimelineRecorder : IDisposable
{
    private const float SampleSeconds = 0.25f;

    private readonly World world;
    private readonly OnProductionGatePassedEvent onGate;
    private Level? level;
    private double startedAt;
    private double lastSample = double.NegativeInfinity;
    private LevelTimeline? current;

    public TimelineRecorder(World world)
    {
        this.world = world;
        onGate = OnGatePassed;
        ProductionGate.OnProductionGatePassed += onGate;
    }

    public readonly List<LevelTimeline> levels = new();

    private void OnGatePassed(ProductionGate gate)
    {
        if (current is not null && gate.GetArmyBase()?.isPlayerBase == true)
            current.gates.Add(((float)(world.clock.frameTimeAsDouble - startedAt), gate.ShortLabel()));
    }

    /// <summary>Looks at the game after a frame.</summary>
    public void Watch()
    {
        if (GameController.instance is not { } game)
            return;
        double now = world.clock.frameTimeAsDouble;
        if (game.GetCurrentLevel() is { } shown && shown != level && game.playState == GameController.PlayState.Playing)
        {
            level = shown;
            startedAt = now;
            lastSample = double.NegativeInfinity;
            current = new LevelTimeline(game.currentLevelId);
            levels.Add(current);
        }
        if (current is null)
            return;
        float t = (float)(now - startedAt);
        if (current.won is null)
        {
            if (game.playState == GameController.PlayState.Playing && now - lastSample >= SampleSeconds)
            {
                lastSample = now;
                current.samples.Add((t, game.GetPlayerArmy()?.GetSoldierCount() ?? 0));
            }
            if (game.playState is GameController.PlayState.Won or GameController.PlayState.Failed)
            {
                current.won = game.playState == GameController.PlayState.Won;
                current.endedAt = t;
            }
        }
        // The castle's meter counts the army after the win: the largest count seen is the army that got there.
        if (current.won == true)
            current.armyAtCastle = Math.Max(current.armyAtCastle, RewardMeter.instance?.GetRewardAmount() ?? 0);
    }

    public void Dispose() => ProductionGate.OnProductionGatePassed -= onGate;
}
