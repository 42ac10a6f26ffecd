using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The army strength displays. They refresh at the end of any frame in which an army's count may have changed
/// (a death, a unit built, a gate passed, a level started), so every army's own bookkeeping has run first.
/// </summary>
public sealed class UIHudController : Manager<UIHudController>
{
    public List<UIHudArmyStatus> armyStatusList = new();

    private bool isDirty = true;

    protected override void OnEnable()
    {
        Unit.OnUnitDead += OnUnitDead;
        ProductionZone.OnProductionCompleted += OnProductionCompleted;
        ProductionGate.OnProductionGatePassed += OnProductionGatePassed;
        GameController.OnLevelStarted += OnLevelStarted;
    }

    protected override void OnDisable()
    {
        Unit.OnUnitDead -= OnUnitDead;
        ProductionZone.OnProductionCompleted -= OnProductionCompleted;
        ProductionGate.OnProductionGatePassed -= OnProductionGatePassed;
        GameController.OnLevelStarted -= OnLevelStarted;
    }

    private void OnUnitDead(Unit unit) => isDirty = true;

    private void OnProductionCompleted(ProductionZone zone, Unit unit) => isDirty = true;

    private void OnProductionGatePassed(ProductionGate gate) => isDirty = true;

    private void OnLevelStarted(int levelId) => isDirty = true;

    /// <summary>Refreshes every display, in list order.</summary>
    public void UpdateHUD()
    {
        isDirty = false;
        foreach (UIHudArmyStatus status in armyStatusList)
            status?.UpdateStatus();
    }

    protected override void LateUpdate()
    {
        if (isDirty)
            UpdateHUD();
    }
}
