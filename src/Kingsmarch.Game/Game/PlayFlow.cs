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
}
