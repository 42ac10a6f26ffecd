using System.Collections;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The one owner of the state of play and of the time scale that goes with it. The controller, the pause
/// popup, the fail popup and the reward ask it to move on; a move that makes no sense from where play stands
/// (a pause once the level is won or lost, a second completion, a defeat after a win) is refused and changes
/// nothing.
/// </summary>
public sealed class PlayFlow
{
    private readonly World world;

    public PlayFlow(World world) => this.world = world;

    /// <summary>The flow of <paramref name="world"/>'s game scene, or null before its controller has made one.</summary>
    public static PlayFlow? Of(World world) => world.services.Get<PlayFlow>();

    /// <summary>Where play stands now.</summary>
    public GameController.PlayState state { get; private set; } = GameController.PlayState.Loading;

    /// <summary>The level is built: play begins, or stays stopped under a content problem met while it was built.</summary>
    public void Started(bool stoppedByContent)
    {
        state = GameController.PlayState.Playing;
        world.clock.timeScale = stoppedByContent ? 0f : 1f;
    }

    /// <summary>Time stops while the pause popup is open; only play can be paused.</summary>
    public bool Pause()
    {
        if (state != GameController.PlayState.Playing)
            return false;
        state = GameController.PlayState.Paused;
        world.clock.timeScale = 0f;
        return true;
    }

    /// <summary>Back to play from a pause.</summary>
    public bool Resume()
    {
        if (state != GameController.PlayState.Paused)
            return false;
        state = GameController.PlayState.Playing;
        world.clock.timeScale = 1f;
        return true;
    }

    /// <summary>The castle is taken: once, and only from play.</summary>
    public bool Complete()
    {
        if (state != GameController.PlayState.Playing)
            return false;
        state = GameController.PlayState.Won;
        return true;
    }

    /// <summary>The king fell: time stops; a won or lost level cannot be lost again.</summary>
    public bool Fail()
    {
        if (state is GameController.PlayState.Won or GameController.PlayState.Failed)
            return false;
        state = GameController.PlayState.Failed;
        world.clock.timeScale = 0f;
        return true;
    }

    /// <summary>A content problem met in play stops time where play stands.</summary>
    public void StopForContent() => world.clock.timeScale = 0f;

    /// <summary>The scene reloads (try again, give up): the next level is loading, with time running.</summary>
    public void Reloading()
    {
        state = GameController.PlayState.Loading;
        world.clock.timeScale = 1f;
    }

    /// <summary>
    /// The victory walk, step by step: the new flag, the confetti one by one, the castle's doors, the king to
    /// its ride point under the victory camera, then the reward meter and the stairs (whose end opens the victory
    /// popup), or, in a level without a meter, the next level after a short pause.
    /// </summary>
    public static IEnumerator VictoryWalk(GameController? controller, CaptureFlagZone zone, float delay)
    {
        yield return Wait.Seconds(delay);
        zone.RaiseNewFlag();
        yield return Wait.Seconds(1f);
        foreach (GameObject confetti in zone.confettiList)
        {
            confetti?.SetActive(true);
            yield return Wait.Seconds(zone.confettiDelayBetweenSpawns);
        }

        Castle? castle = controller?.GetCurrentLevel()?.castle;
        PlayerKing? king = controller?.GetPlayerKing();
        castle?.OpenDoors();
        NavMeshAgent? agent = king?.navMeshAgent;
        if (agent is not null)
            agent.enabled = true;
        yield return null;

        if (agent is not null && castle?.kingRidePoint is { } ride)
        {
            king!.SetDestination(ride.position);
            agent.isStopped = false;
        }
        yield return null;

        // The victory camera frames the reward meter's first box (the king, in a level without one).
        if (controller is not null)
        {
            List<RewardBox> boxes = RewardMeter.GetStairs();
            if (controller.victoryCam1 is not null)
                controller.victoryCam1.follow = boxes.Count > 0 ? boxes[0].transform : king?.transform;
            controller.SwitchToVictoryCamera1();
        }
        while (agent is not null && agent.enabled && castle?.kingRidePoint is not null && agent.remainingDistance > 0.2f)
            yield return null;
        yield return Wait.Seconds(0.5f);

        // The end-of-level run takes over: the boxes, the stairs, then the victory popup.
        if (RewardMeter.instance is { } meter && controller?.GetPlayerArmy() is { } army && king is not null)
        {
            meter.StartAnimation(army.activeUnits.Count);
            StairMeter.instance?.ClimbStairs(army.activeUnits);
            king.gameObject.SetActive(false);
            yield break;
        }
        // A level without a reward meter still moves on: a short pause, then the next level.
        Debug.Log("The level has no reward meter; the next level starts");
        yield return Wait.Seconds(CaptureFlagZone.HandOffPause);
        controller?.RestartCurrentScene();
    }
}
