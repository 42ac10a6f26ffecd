using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>Runs the play of the one game scene: level loading, victory and failure.</summary>
/// <remarks>The level lifecycle arrives with the game-flow work; the class-wide events are here first because the music listens to them.</remarks>
public sealed partial class GameController : Behaviour
{
    /// <summary>Raised at the end of every level load.</summary>
    public static event OnLevelStartedEvent? OnLevelStarted;

    /// <summary>Raised when a level is won, before the next level number is stored.</summary>
    public static event OnLevelCompletedEvent? OnLevelCompleted;

    internal static void RaiseLevelStarted(int levelId) => OnLevelStarted?.Invoke(levelId);

    internal static void RaiseLevelCompleted(int levelId) => OnLevelCompleted?.Invoke(levelId);
}
