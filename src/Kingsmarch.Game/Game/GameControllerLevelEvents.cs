namespace Kingsmarch.Game;

public sealed partial class GameController
{
    /// <summary>Raised at the end of every level load.</summary>
    public static event OnLevelStartedEvent? OnLevelStarted;

    /// <summary>Raised when a level is won, before the next level number is stored.</summary>
    public static event OnLevelCompletedEvent? OnLevelCompleted;

    internal static void RaiseLevelStarted(int levelId) => OnLevelStarted?.Invoke(levelId);

    internal static void RaiseLevelCompleted(int levelId) => OnLevelCompleted?.Invoke(levelId);
}
