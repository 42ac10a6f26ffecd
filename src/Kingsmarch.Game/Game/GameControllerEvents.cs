namespace Kingsmarch.Game;

/// <summary>Raised at the end of every level load, with the level's number (a road level's: its distance; <see cref="GameController.playedLevel"/> says which).</summary>
public delegate void OnLevelStartedEvent(int levelId);

/// <summary>Raised when the castle is captured, before the next level is stored, with the level's number (a road level's: its distance).</summary>
public delegate void OnLevelCompletedEvent(int levelId);
