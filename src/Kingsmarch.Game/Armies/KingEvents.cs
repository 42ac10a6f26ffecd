namespace Kingsmarch.Game;

/// <summary>Raised after a king was credited a key, with the level's current battle zone.</summary>
public delegate void OnKingEarnedKeyEvent(King king, BattleZone? battleZone);

/// <summary>Raised after a king spent keys on a gate.</summary>
public delegate void OnKingSpentKeyEvent(King king);

/// <summary>Raised after a king was credited gold.</summary>
public delegate void OnKingEarnedGoldEvent(King king);
