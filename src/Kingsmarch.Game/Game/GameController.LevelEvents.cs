namespace Kingsmarch.Game;

public sealed partial class GameController
{
    /// <summary>Raised at the end of every level load.</summary>
    public static event OnLevelStartedEvent? OnLevelStarted
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }

    /// <summary>Raised when a level is won, before the next level number is stored.</summary>
    public static event OnLevelCompletedEvent? OnLevelCompleted
    {
        add => WorldEvent.Add(value);
        remove => WorldEvent.Remove(value);
    }

    internal static void RaiseLevelStarted(int levelId) => WorldEvent.Of<OnLevelStartedEvent>()?.Invoke(levelId);

    internal static void RaiseLevelCompleted(int levelId) => WorldEvent.Of<OnLevelCompletedEvent>()?.Invoke(levelId);
}
