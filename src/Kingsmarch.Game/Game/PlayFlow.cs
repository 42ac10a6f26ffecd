using System.Collections;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The one owner of the state of play and of the time scale that goes with it. The controller, the pause
/// popup, the fail popup and the reward ask it to move on; a move that makes no sense from where play stands
/// (a pause once the level is won or lost, a second completion, a defeat after a win) is refused and changes
/// nothing. Each move taken is raised as an event, so nobody has to watch the state to learn that a level began,
/// was won or was lost.
/// </summary>
/// <remarks>
/// It lives in the world's services and outlives the scene reload that starts each level, so a listener of the
/// world (the run's tally, the record of the levels played) hears every level; a component of the scene
/// unsubscribes when it is disabled.
/// </remarks>
public sealed class PlayFlow
{
    private readonly World world;

    public PlayFlow(World world) => this.world = world;

    /// <summary>The flow of <paramref name="world"/>, made the first time it is asked for.</summary>
    public static PlayFlow Of(World world) => world.services.GetOrAdd(world, static w => new PlayFlow(w));

    /// <summary>Where play stands now.</summary>
    public GameController.PlayState state { get; private set; } = GameController.PlayState.Loading;

    /// <summary>The level being played (or last played), as the level source named it when it started.</summary>
    public PlayedLevel level { get; private set; }

    /// <summary>A level is built and play begins (or stays stopped under a content problem met while it was built).</summary>
    public event Action<PlayedLevel>? started;

    /// <summary>Play stopped for the pause popup (or the level select opened over the play).</summary>
    public event Action? paused;

    /// <summary>Back to play from a pause.</summary>
    public event Action? resumed;

    /// <summary>The flag is taken: the level is won (raised once per level).</summary>
    public event Action<PlayedLevel>? won;

    /// <summary>The king fell: the level is lost (raised once per level).</summary>
    public event Action<PlayedLevel>? lost;

    /// <summary>The level is built: play begins, or stays stopped under a content problem met while it was built.</summary>
    public void Started(PlayedLevel played, bool stoppedByContent)
    {
        state = GameController.PlayState.Playing;
        level = played;
        world.clock.timeScale = stoppedByContent ? 0f : 1f;
        started?.Invoke(played);
    }

    /// <summary>Time stops while the pause popup is open; only play can be paused.</summary>
    public bool Pause()
    {
        if (state != GameController.PlayState.Playing)
            return false;
        state = GameController.PlayState.Paused;
        world.clock.timeScale = 0f;
        paused?.Invoke();
        return true;
    }

    /// <summary>Back to play from a pause.</summary>
    public bool Resume()
    {
        if (state != GameController.PlayState.Paused)
            return false;
        state = GameController.PlayState.Playing;
        world.clock.timeScale = 1f;
        resumed?.Invoke();
        return true;
    }

    /// <summary>The castle is taken: once, and only from play.</summary>
    public bool Complete()
    {
        if (state != GameController.PlayState.Playing)
            return false;
        state = GameController.PlayState.Won;
        won?.Invoke(level);
        return true;
    }

    /// <summary>The king fell: time stops; a won or lost level cannot be lost again.</summary>
    public bool Fail()
    {
        if (state is GameController.PlayState.Won or GameController.PlayState.Failed)
            return false;
        state = GameController.PlayState.Failed;
        world.clock.timeScale = 0f;
        lost?.Invoke(level);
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
    /// Play again from a fresh scene, at the end of the frame (try again, give up, continue, a level chosen): the
    /// level source learns that the level is left, and the new scene plays what it chooses then.
    /// </summary>
    public void Reload()
    {
        // Asked from outside the world's frames too (a live reload, a test between frames).
        using World.Scope entered = world.Enter();
        LevelSource.Of(world).BeforeReload();
        Reloading();
        world.ReloadScene();
    }

    /// <summary>
    /// Something over the game wants it still (the window lost the focus, the controls list opened): pause as the
    /// pause button does, but only while playing with no popup open.
    /// </summary>
    public void PauseIfPlaying()
    {
        if (state == GameController.PlayState.Playing && UIPopupManager.GetActivePopups().Count == 0 && world.input.pauseButton is { isActiveAndEnabled: true } pause)
            pause.Press();
    }

    /// <summary>
    /// The victory walk, step by step: the new flag, the confetti one by one, the castle's doors, the king to
    /// its ride point under the victory camera, then the reward meter and the stairs (whose end opens the victory
    /// popup), or, in a level without a meter, the next level after a short pause.
    /// </summary>
    public static IEnumerator VictoryWalk(World world, CaptureFlagZone zone, float delay)
    {
        yield return Wait.Seconds(delay);
        zone.RaiseNewFlag();
        yield return Wait.Seconds(1f);
        foreach (GameObject confetti in zone.confettiList)
        {
            confetti?.SetActive(true);
            yield return Wait.Seconds(zone.confettiDelayBetweenSpawns);
        }

        LevelContext context = LevelContext.Of(world);
        Castle? castle = context.level?.castle;
        PlayerKing? king = context.playerKing;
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
        List<RewardBox> boxes = RewardMeter.GetStairs();
        if (context.victoryCam1 is { } cam)
            cam.follow = boxes.Count > 0 ? boxes[0].transform : king?.transform;
        context.SwitchToVictoryCamera1();
        while (agent is not null && agent.enabled && castle?.kingRidePoint is not null && agent.remainingDistance > 0.2f)
            yield return null;
        yield return Wait.Seconds(0.5f);

        // The end-of-level run takes over: the boxes, the stairs, then the victory popup.
        if (RewardMeter.instance is { } meter && context.playerArmy is { } army && king is not null)
        {
            LevelResults.Of(world).ReachedCastle(army.activeUnits.Count);
            meter.StartAnimation(army.activeUnits.Count);
            StairMeter.instance?.ClimbStairs(army.activeUnits);
            king.gameObject.SetActive(false);
            yield break;
        }
        // A level without a reward meter still moves on: a short pause, then the next level.
        Debug.Log("The level has no reward meter; the next level starts");
        yield return Wait.Seconds(CaptureFlagZone.HandOffPause);
        Of(world).Reload();
    }
}
