using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// One army's strength: its soldier count ("12"), its limit once beside it ("limit 60", or as
/// <see cref="limitLabel"/> words it) and a bar of the count against the limit.
/// </summary>
/// <remarks>The bar shows the count as a fraction of the limit, before the first frame and after every refresh alike.</remarks>
public sealed class UIHudArmyStatus : Behaviour
{
    public UIText? armyCountText;
    public UIText? armyStatusText;
    public Unit.ArmyType armyType;
    public UISlider? slider;

    /// <summary>The words before the limit in <see cref="armyStatusText"/>: the count is said once, in <see cref="armyCountText"/>.</summary>
    public string limitLabel = "limit ";

    private int currentSoldierCount;

    // The bar eases itself between counts in its update rather than by a tween: it moves at every death.
    private const float BarSeconds = 0.1f;
    private float barFrom, barTo;
    private EasedProgress bar;

    // The texts of every count up to the limit, made once: a battle changes them every frame without allocating.
    private string[] countTexts = [];
    private string statusText = "";
    private int textsLimit = -1;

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
        if (armyCountText is not null)
            armyCountText.text = CountText(currentSoldierCount, army.armyMaxLimit);
        if (armyStatusText is not null)
            armyStatusText.text = StatusText(currentSoldierCount, army.armyMaxLimit);
        if (slider is null)
            return;
        barFrom = Fraction(previous, army.armyMaxLimit);
        barTo = Fraction(currentSoldierCount, army.armyMaxLimit);
        bar.Start(world.clock, BarSeconds, Ease.OutBack);
    }

    protected override void Update()
    {
        if (!bar.isRunning || slider is null)
            return;
        float eased = bar.Step(world.clock);
        slider.value = bar.isRunning ? barFrom + (barTo - barFrom) * eased : barTo;
    }

    private string CountText(int count, int limit)
    {
        PrepareTexts(limit);
        return (uint)count < (uint)countTexts.Length ? countTexts[count] : count.ToString(CultureInfo.InvariantCulture);
    }

    private string StatusText(int count, int limit)
    {
        PrepareTexts(limit);
        return statusText;
    }

    private void PrepareTexts(int limit)
    {
        if (limit == textsLimit)
            return;
        textsLimit = limit;
        statusText = limitLabel + limit.ToString(CultureInfo.InvariantCulture);
        // Past a sane army size the texts are made as needed instead.
        int n = Math.Clamp(limit + 1, 0, 10_001);
        countTexts = new string[n];
        for (int i = 0; i < n; i++)
            countTexts[i] = i.ToString(CultureInfo.InvariantCulture);
    }
}
