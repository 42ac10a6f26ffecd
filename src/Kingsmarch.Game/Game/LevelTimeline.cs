using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// How a level ended, made once in one place (<see cref="LevelResults"/>) and handed to every reader: the victory
/// popup's chart, the autopilot's tally, the judge's trial, the runs side by side and the report.
/// </summary>
/// <param name="level">The level played (the campaign's, a replay or the road's).</param>
/// <param name="won">True when the flag was taken; false when the king fell.</param>
/// <param name="armyAtCastle">The army that reached the castle and climbed the reward meter (king included); 0 for a level lost.</param>
/// <param name="reward">The gems the win paid (the wheel's multiple included); 0 for a level lost or left before its reward.</param>
/// <param name="secondsToFlag">Game seconds from the level's start to the flag taken, or to the king's fall.</param>
/// <param name="gates">When each gate was passed and what it said ("+5", "x2").</param>
/// <param name="storedLevel">The campaign level stored once the level was over: the next one after a first win, as it was otherwise.</param>
public sealed record LevelResult(PlayedLevel level, bool won, int armyAtCastle, int reward, double secondsToFlag, IReadOnlyList<(float time, string gate)> gates, int storedLevel);

/// <summary>One level as it was played: the army's size over time, the gates passed, and how it ended.</summary>
public sealed class LevelTimeline
{
    /// <summary>At most this many samples are kept (four a second: twenty minutes of a level).</summary>
    public const int MaxSamples = 4800;

    public LevelTimeline(PlayedLevel level) => this.level = level;

    public PlayedLevel level { get; }

    /// <summary>The level's number: the catalogue's id, or the road's distance.</summary>
    public int levelId => level.number;

    /// <summary>Seconds since the level started and the player's soldiers then (the king besides).</summary>
    /// <remarks>Room for two minutes made with the timeline, so sampling does not grow the list during a fight.</remarks>
    public readonly List<(float time, int army)> samples = new(512);

    /// <summary>When each gate was passed and what it said ("+5", "x2").</summary>
    public readonly List<(float time, string gate)> gates = new();

    /// <summary>True once the flag is taken, false once the king fell, null while the level is played.</summary>
    public bool? won { get; internal set; }

    /// <summary>Seconds until the flag was taken (or the king fell).</summary>
    public float endedAt { get; internal set; }

    /// <summary>How the level ended, once it is over (after a win, once its reward is paid or the level is left).</summary>
    public LevelResult? result { get; internal set; }

    /// <summary>The army that reached the castle (0 for a level lost, or one not over yet).</summary>
    public int armyAtCastle => result?.armyAtCastle ?? 0;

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
/// The world's record of the levels played, and the one place a level's result is made: it hears the play flow
/// (a level started, won, lost), the victory walk (the army at the castle) and the reward paid, samples the
/// player's army four times a second and notes the gates his army passes. A level lost is over at once; a level
/// won once its reward is paid, or when the next level starts or the run ends before that. Each result is raised
/// once through <see cref="ended"/>.
/// </summary>
public sealed class LevelResults
{
    /// <summary>The latest levels kept: a long run does not grow with them.</summary>
    public const int Kept = 64;

    private const float SampleSeconds = 0.25f;

    private readonly World world;
    private double startedAt;
    private double lastSample = double.NegativeInfinity;
    private bool sampling;
    private double flagAt;
    private int armyAtCastle;

    private LevelResults(World world)
    {
        this.world = world;
        world.AddSystem(FramePhase.EndOfFrame, Sample);
        PlayFlow flow = PlayFlow.Of(world);
        flow.started += OnStarted;
        flow.paused += () => sampling = false;
        flow.resumed += () => sampling = current is { won: null };
        flow.won += OnWon;
        flow.lost += OnLost;
        WorldEvent.Add<OnProductionGatePassedEvent>(world, OnGatePassed);
    }

    /// <summary>The world's record, started (and listening) from the first time it is asked for.</summary>
    public static LevelResults Of(World world) =>
        world.services.GetOrAdd(world, static w => new LevelResults(w));

    /// <summary>The levels played, oldest first (the latest <see cref="Kept"/>).</summary>
    public readonly List<LevelTimeline> levels = new();

    /// <summary>The level being played or just played, or null.</summary>
    public LevelTimeline? current { get; private set; }

    /// <summary>A level is over: raised once for each, with how it ended.</summary>
    public event Action<LevelResult>? ended;

    private float Now => (float)(world.clock.frameTimeAsDouble - startedAt);

    private void OnStarted(PlayedLevel level)
    {
        // A win whose reward was never paid (no victory popup) is over when the next level starts.
        Finish();
        startedAt = world.clock.frameTimeAsDouble;
        lastSample = double.NegativeInfinity;
        armyAtCastle = 0;
        sampling = true;
        current = new LevelTimeline(level);
        levels.Add(current);
        if (levels.Count > Kept)
            levels.RemoveAt(0);
    }

    private void OnWon(PlayedLevel level) => End(won: true);

    private void OnLost(PlayedLevel level)
    {
        End(won: false);
        Publish(reward: 0);
    }

    private void End(bool won)
    {
        if (current is not { won: null } timeline)
            return;
        flagAt = world.clock.frameTimeAsDouble - startedAt;
        timeline.won = won;
        timeline.endedAt = (float)flagAt;
        sampling = false;
    }

    private void OnGatePassed(ProductionGate gate)
    {
        if (current is { won: null } && gate.GetArmyBase()?.isPlayerBase == true)
            current.gates.Add((Now, gate.ShortLabel()));
    }

    // The army is sampled, not the state of play: the flow says when sampling starts and stops.
    private void Sample()
    {
        if (!sampling || current is null)
            return;
        double now = world.clock.frameTimeAsDouble;
        if (now - lastSample < SampleSeconds || current.samples.Count >= LevelTimeline.MaxSamples)
            return;
        lastSample = now;
        current.samples.Add((Now, LevelContext.Of(world).playerArmy?.GetSoldierCount() ?? 0));
    }

    /// <summary>The victory walk has brought <paramref name="army"/> units (king included) to the castle's reward meter.</summary>
    public void ReachedCastle(int army)
    {
        if (current is { won: true, result: null })
            armyAtCastle = army;
    }

    /// <summary>The win's reward is paid: the level is over.</summary>
    public void RewardPaid(int gems)
    {
        if (current is { won: true, result: null })
            Publish(gems);
    }

    /// <summary>A win still waiting for its reward is over as it stands (the run ends, or the next level starts).</summary>
    public void Finish()
    {
        if (current is { won: true, result: null })
            Publish(reward: 0);
    }

    private void Publish(int reward)
    {
        if (current is not { won: bool won, result: null } timeline)
            return;
        var result = new LevelResult(timeline.level, won, won ? armyAtCastle : 0, reward, flagAt, timeline.gates, PersistenceManager.GetCurrentLevel(world.store));
        timeline.result = result;
        ended?.Invoke(result);
    }
}
