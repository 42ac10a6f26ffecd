using System.Reflection;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Automation.Generation;

/// <summary>How one headless play of a level went: the level's result, or what stopped it.</summary>
/// <param name="result">The level's result as the game made it; null when it was not decided in time or a content problem stopped it.</param>
/// <param name="seconds">Game seconds the play ran.</param>
/// <param name="problem">A content problem that stopped the level, or null.</param>
public sealed record TrialResult(LevelResult? result, float seconds, string? problem)
{
    public bool won => result?.won == true;

    /// <summary>The army that reached the castle (king included); 0 after a loss.</summary>
    public int armyAtCastle => result?.armyAtCastle ?? 0;

    /// <summary>Game seconds from the start to the flag taken (or to the defeat, or to the end of the play).</summary>
    public float secondsToFlag => result is null ? seconds : (float)result.secondsToFlag;
}

/// <summary>Plays the first level of a content folder once, headless, with the autopilot, in a world of its own.</summary>
public static class LevelTrial
{
    /// <summary>A level not decided in this much game time counts as lost (a stalled fight, a king walking into a wall).</summary>
    public const float TimeLimitSeconds = 300f;

    private const float FrameSeconds = 1f / 60f;

    /// <summary>After the flag, the walk, the climb and the reward take a few seconds; a reward not paid by then leaves the result as it stands.</summary>
    private const float RewardSeconds = 20f;

    /// <summary>
    /// Plays with <paramref name="picks"/> on the world seed <paramref name="seed"/> (which also seeds the random
    /// picker's draws). With <paramref name="untilFlag"/> the play ends when the flag is taken: a win counts, but
    /// the army at the castle is not waited for and reads 0.
    /// </summary>
    public static TrialResult Play(string contentRoot, string? overlay, ulong seed, GatePicks picks, IReadOnlyList<Assembly> componentAssemblies, CancellationToken stop = default, bool untilFlag = false)
    {
        // No data folder: a trial keeps nothing, and touches no player's saves.
        using var host = new HeadlessHost(new WorldOptions
        {
            contentRoot = contentRoot,
            contentOverlay = overlay,
            seed = seed,
            componentAssemblies = componentAssemblies,
        }, FrameSeconds);
        World world = host.world;
        world.indicators.placesElements = false;
        LevelResult? result = null;
        LevelResults results = LevelResults.Of(world);
        results.ended += r => result ??= r;
        int limit = (int)(TimeLimitSeconds / FrameSeconds);
        PlayFlow.Of(world).won += _ => limit = Math.Min(limit, world.clock.frameCount + (untilFlag ? 0 : (int)(RewardSeconds / FrameSeconds)));
        if (!GameScene.Install(world))
            return new TrialResult(null, 0f, GameController.ContentErrorOf(world) ?? "the game scene did not start");
        var pilot = new Autopilot { picks = picks, pickSeed = seed };
        while (result is null && world.clock.frameCount < limit)
        {
            // A run asked to stop drops the play it is in rather than finish minutes of it.
            stop.ThrowIfCancellationRequested();
            pilot.Step(world);
            host.Step();
            if (GameController.ContentErrorOf(world) is { } problem)
                return new TrialResult(null, Seconds(world), problem);
        }
        results.Finish();
        return new TrialResult(result, Seconds(world), null);
    }

    private static float Seconds(World world) => (float)world.clock.frameTimeAsDouble;
}
