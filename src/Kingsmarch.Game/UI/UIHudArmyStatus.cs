using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>One army's strength: its soldier count, the count against its limit ("12/60") and a bar.</summary>
/// <remarks>The bar shows the count as a fraction of the limit, before the first frame and after every refresh alike.</remarks>
public sealed class UIHudArmyStatus : Behaviour
{
    public UIText? armyCountText;
    public UIText? armyStatusText;
    public Unit.ArmyType armyType;
    public UISlider? slider;

    private int currentSoldierCount;

    protected override void Start()
    {
        if (slider is not null && GameController.instance?.GetArmy(armyType) is { } army)
            slider.value = Fraction(army.GetSoldierCount(), army.armyMaxLimit);
    }

    private static float Fraction(int count, int limit) => limit > 0 ? (float)count / limit : 0f;

    public void UpdateStatus()
    {
        if (GameController.instance?.GetArmy(armyType) is not { } army)
            return;
        int previous = currentSoldierCount;
        currentSoldierCount = army.GetSoldierCount();
        string count = currentSoldierCount.ToString(CultureInfo.InvariantCulture);
        if (armyCountText is not null)
            armyCountText.text = count;
        if (armyStatusText is not null)
            armyStatusText.text = count + "/" + army.armyMaxLimit.ToString(CultureInfo.InvariantCulture);
        if (slider is null)
            return;
        UISlider bar = slider;
        float from = Fraction(previous, army.armyMaxLimit), to = Fraction(currentSoldierCount, army.armyMaxLimit);
        world.tweens.CancelAll(bar.gameObject);
        world.tweens.Value(bar.gameObject, from, to, 0.1f).SetEase(Ease.OutBack).OnUpdate((float v) => bar.value = v);
    }
}
