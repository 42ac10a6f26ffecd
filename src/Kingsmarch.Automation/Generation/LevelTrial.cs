using System.Reflection;
using Kingsmarch.Engine;
using Kingsmarch.Game;

namespace Kingsmarch.Automation.Generation;

/// <summary>How one headless play of a level went.</summary>
/// <param name="armyAtCastle">The reward meter's count after a win (the army that reached the castle, king included); 0 after a loss.</param>
/// <param name="secondsToFlag">Game seconds from the start to the flag taken (or to the defeat).</param>
/// <param name="problem">A content problem that stopped the level, or null.</param>
public sealed record TrialResult(bool won, int armyAtCastle, float secondsToFlag, string? problem);

/// <summary>Plays the first level of a content folder once, headless, with the autopilot, in a world of its own.</summary>
public static class LevelTrial
{
    /// <summary>A level not decided in this much game time counts as lost (a stalled fight, a king walking into a wall).</summary>
    public const float TimeLimitSeconds = 300f;

    private const float FrameSeconds = 1f / 60f;

    /// <summary>The meter counts the climbers for a few seconds after the flag; this is how long the count is watched.</summary>
    private const float MeterSeconds = 12f;

    public static TrialResult Play(string contentRoot, string? overlay, ulong seed, bool worsePicks, IReadOnlyList<Assembly> componentAssemblies)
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
        if (!GameScene.Install(world))
            return new TrialResult(false, 0, 0f, GameController.contentError ?? "the game scene did not start");
        var pilot = new Autopilot { worsePicks = worsePicks };
        int limit = (int)(TimeLimitSeconds / FrameSeconds);
        for (int frame = 0; frame < limit; frame++)
        {
            pilot.Step(world);
            host.Step();
            if (GameController.contentError is { } problem)
                return new TrialResult(false, 0, Seconds(world), problem);
            switch (GameController.instance?.playState)
            {
                case GameController.PlayState.Won:
                    float flag = Seconds(world);
                    return new TrialResult(true, CountClimbers(host, pilot), flag, null);
                case GameController.PlayState.Failed:
                    return new TrialResult(false, 0, Seconds(world), null);
            }
        }
        return new TrialResult(false, 0, Seconds(world), null);
    }

    private static float Seconds(World world) => (float)world.clock.frameTimeAsDouble;

    // The largest count the meter shows before the victory popup asks for the reward.
    private static int CountClimbers(HeadlessHost host, Autopilot pilot)
    {
        int most = 0;
        for (int frame = 0; frame < (int)(MeterSeconds / FrameSeconds); frame++)
        {
            most = Math.Max(most, RewardMeter.instance?.GetRewardAmount() ?? 0);
            if (UIPopupManager.GetActivePopups().Any(p => p is UIVictoryPopup))
                break;
            pilot.Step(host.world);
            host.Step();
        }
        return Math.Max(most, RewardMeter.instance?.GetRewardAmount() ?? 0);
    }
}
