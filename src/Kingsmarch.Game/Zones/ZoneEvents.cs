namespace Kingsmarch.Game;

/// <summary>Raised when a production gate was applied.</summary>
public delegate void OnProductionGatePassedEvent(ProductionGate productionGate);

/// <summary>Raised when a production zone has built and set up a unit.</summary>
public delegate void OnProductionCompletedEvent(ProductionZone productionZone, Unit producedUnit);
