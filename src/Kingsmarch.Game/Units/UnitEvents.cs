namespace Kingsmarch.Game;

/// <summary>Raised once per death, inside the dying unit's death sequence.</summary>
public delegate void OnUnitDeadEvent(Unit unit);
