namespace Kingsmarch.Game;

/// <summary>Raised when a battle zone's exit gate opens, or a king's zone is cleared.</summary>
public delegate void OnBattleZoneCompletedEvent(BattleZone battleZone);

/// <summary>Raised when a battle zone's last enemy dies.</summary>
public delegate void OnBattleZoneAllEnemiesDestroyedEvent(BattleZone battleZone);
