using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>The on-screen gem total: it shows the stored total at start and counts up as the gem icons of a win arrive.</summary>
public sealed class UIGemReward : UIResource
{
    /// <summary>Shows <paramref name="initialAmount"/> without animation.</summary>
    public void Init(int initialAmount)
    {
        currentAmount = lastAmount = initialAmount;
        ShowAmount();
    }

    /// <summary>Sends the icons of a gain of <paramref name="amount"/> from <paramref name="spawnPosition"/> to the counter.</summary>
    public void Gain(int amount, UIRect spawnPosition)
    {
        lastAmount = currentAmount;
        _Gain(amount, spawnPosition);
    }

    // The last icon lands the number on the exact total, making up for the rounding of the shares.
    protected override void GainEffect(object param)
    {
        base.GainEffect(param);
        if (activeParticleCount > 0)
            return;
        currentAmount = lastAmount + amountGained;
        ShowAmount();
    }
}
