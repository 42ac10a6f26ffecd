using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>One level as it was played: the army's size over time, the gates passed, and how it ended.</summary>
public sealed class LevelTimeline
{
    /// <summary>At most this many samples are kept (four a second: twenty minutes of a level).</summary>
    public const int MaxSamples = 4800;

    public LevelTimeline(int levelId) => this.levelId = levelId;

    public int levelId { get; }

    /// <summary>Seconds since the level started and the player's soldiers then (the king besides).</summary>
    /// <remarks>Room for two minutes made with the timeline, so sampling does not grow the list during a fight.</remarks>
    public readonly List<(float time, int army)> samples = new(512);

    /// <summary>When each gate was passed and what it said ("+5", "x2").</summary>
    public readonly List<(float time, string gate)> gates = new();

    public bool? won { get; internal set; }

    /// <summary>Seconds until the flag was taken (or the king fell).</summary>
    public float endedAt { get; internal set; }

    /// <summary>The army that reached the castle (0 for a level lost).</summary>
    public int armyAtCastle { get; internal set; }

    /// <summary>The largest army of the level.</summary>
    public int peak => samples.Count == 0 ? 0 : samples.Max(s => s.army);

    /// <summary>The army at <paramref name="time"/>: the last sample taken by then.</summary>
    public int ArmyAt(float time)
    {
        int army = 0;
        foreach ((float t, int a) in samples)
        {
            if (t > time)
                break;
            army = a;
        }
        return army;
    }
}

/// <summary>
/// The world's record of the levels played: a timeline per level, four samples a second, the gates the player's
/// army passes and how each level ended. The victory popup's chart and --report read it.
/// </summary>
public sealed class LevelTimelines
{
    /// <summary>The latest levels kept: a long run does not grow with them.</summary>
    public const int Kept = 64;

    private const float SampleSeconds = 0.25f;

    private readonly World world;
    private Level? level;
    private double startedAt;
    private double lastSample = double.NegativeInfinity;

    private LevelTimelines(World world)
    {
        this.world = world;
        world.AddSystem(FramePhase.EndOfFrame, Watch);
        ProductionGate.OnProductionGatePassed += OnGatePassed;
    }

    /// <summary>The world's record, started (and watching) from the first time it is asked for.</summary>
    public static LevelTimelines Of(World world) =>
        world.services.GetOrAdd(world, static w => new LevelTimelines(w));

    /// <summary>The levels played, oldest first (the latest <see cref="Kept"/>).</summary>
    public readonly List<LevelTimeline> levels = new();

    /// <summary>The level being played or just played, or null.</summary>
    public LevelTimeline? current { get; private set; }

    private void OnGatePassed(ProductionGate gate)
    {
        if (current is { won: null } && gate.GetArmyBase()?.isPlayerBase == true)
            current.gates.Add(((float)(world.clock.frameTimeAsDouble - startedAt), gate.ShortLabel()));
    }

    private void Watch()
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
            if (levels.Count > Kept)
                levels.RemoveAt(0);
        }
        if (current is null)
            return;
        float t = (float)(now - startedAt);
        if (current.won is null)
        {
            if (game.playState == GameController.PlayState.Playing && now - lastSample >= SampleSeconds && current.samples.Count < LevelTimeline.MaxSamples)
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
}
