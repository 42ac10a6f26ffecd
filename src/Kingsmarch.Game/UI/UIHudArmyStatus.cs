using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// One army's strength: its soldier count ("12"), beside it what the count is held against, and a bar of the
/// count against that. For the player it is the limit production circles build up to (gates go past it); for
/// an enemy, how many it has fielded in the level, so the count reads "left of how many there were".
/// </summary>
/// <remarks>The bar shows the count as a fraction of that number, before the first frame and after every refresh alike.</remarks>
public sealed class UIHudArmyStatus : Behaviour
{
    public UIText? armyCountText;
    public UIText? armyStatusText;
    public Unit.ArmyType armyType;
    public UISlider? slider;

    /// <summary>The words beside the count, "{0}" standing for the limit (or for how many were fielded).</summary>
    public string statusFormat = "limit {0}";

    /// <summary>The words once the count has reached the limit, "{0}" standing for it; empty: the same as below it.</summary>
    public string reachedFormat = "";

    /// <summary>True for an enemy's display: the count is held against how many the army fielded, not a limit.</summary>
    public bool showsFielded;

    private int currentSoldierCount;

    // The bar eases itself between counts in its update rather than by a tween: it moves at every death.
    private const float BarSeconds = 0.1f;
    private float barFrom, barTo;
    private EasedProgress bar;

    // The texts of every count up to the limit, made once: a battle changes them every frame without allocating.
    private string[] countTexts = [];
    private int textsFor = -1;
    private string statusText = "";
    private (int of, bool reached) statusFor = (-1, false);

    protected override void Start()
    {
        if (slider is not null && LevelContext.Of(world).GetArmy(armyType) is { } army)
            slider.value = Fraction(army.GetSoldierCount(), HeldAgainst(army));
    }

    private int HeldAgainst(Army army) => showsFielded ? army.fieldedCount : army.armyMaxLimit;

    private static float Fraction(int count, int of) => of > 0 ? Math.Min(1f, (float)count / of) : 0f;

    public void UpdateStatus()
    {
        if (LevelContext.Of(world).GetArmy(armyType) is not { } army)
            return;
        int previous = currentSoldierCount;
        currentSoldierCount = army.GetSoldierCount();
        int of = HeldAgainst(army);
        if (armyCountText is not null)
            armyCountText.text = CountText(currentSoldierCount, of);
        if (armyStatusText is not null)
            armyStatusText.text = StatusText(of, reached: !showsFielded && currentSoldierCount >= of && reachedFormat.Length > 0);
        if (slider is null)
            return;
        barFrom = Fraction(previous, of);
        barTo = Fraction(currentSoldierCount, of);
        bar.Start(world.clock, BarSeconds, Ease.OutBack);
    }

    protected override void Update()
    {
        if (!bar.isRunning || slider is null)
            return;
        float eased = bar.Step(world.clock);
        slider.value = bar.isRunning ? barFrom + (barTo - barFrom) * eased : barTo;
    }

    private string CountText(int count, int of)
    {
        if (of != textsFor)
        {
            textsFor = of;
            // Past a sane army size the texts are made as needed instead.
            int n = Math.Clamp(of + 1, 0, 10_001);
            countTexts = new string[n];
            for (int i = 0; i < n; i++)
                countTexts[i] = i.ToString(CultureInfo.InvariantCulture);
        }
        return (uint)count < (uint)countTexts.Length ? countTexts[count] : count.ToString(CultureInfo.InvariantCulture);
    }

    private string StatusText(int of, bool reached)
    {
        if (statusFor != (of, reached))
        {
            statusFor = (of, reached);
            statusText = string.Format(CultureInfo.InvariantCulture, reached ? reachedFormat : statusFormat, of);
        }
        return statusText;
    }
}
