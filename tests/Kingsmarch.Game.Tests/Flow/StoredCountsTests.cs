/*
 * Feeds counts at the limits of int through the game's start, SpendGem and the victory popup's
 * NewRank, and checks that each result is held inside its range instead of overflowing.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.Flow;

/// <summary>Stored counts at the edges of their range: a damaged or huge value never wraps round.</summary>
public sealed class StoredCountsTests
{
    // The start pays a won level's unclaimed reward into the stored gems.
    [Theory]
    [InlineData(500, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, 100, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 10, int.MaxValue)]
    [InlineData(-40, 10, 10)]
    [InlineData(-40, 0, 0)]
    [InlineData(7, 5, 12)]
    public void Gems_paid_at_the_start_stay_within_their_range(int storedGems, int unclaimed, int gems)
    {
        using HeadlessHost host = GameWorld.Create(RepoContent.Folder());
        // Both keys must be stored before Install, since the start reads them. A negative balance
        // counts as 0 before the reward is added: -40 and 10 give 10, not -30.
        host.world.store.SetInt(PersistenceManager.GemKey, storedGems);
        host.world.store.SetInt(PersistenceManager.UnclaimedRewardKey, unclaimed);
        Assert.True(GameScene.Install(host.world), GameController.ContentErrorOf(host.world));
        host.Run(3);

        Assert.Equal(gems, PersistenceManager.GetGem(host.world.store));
        Assert.Equal(gems, GameController.Of(host.world)!.GetGem());
        // Spending a negative amount adds gems. The negation of int.MinValue + 1 is int.MaxValue,
        // so whatever the balance was, it ends at the cap.
        GameController.Of(host.world)!.SpendGem(int.MinValue + 1);
        Assert.Equal(int.MaxValue, host.world.store.GetInt(PersistenceManager.GemKey));
        GameController.Of(host.world)!.SpendGem(int.MaxValue);
        Assert.Equal(0, host.world.store.GetInt(PersistenceManager.GemKey));
    }

    [Theory]
    [InlineData(1, int.MaxValue, 1)]
    [InlineData(int.MaxValue, 0, int.MaxValue)]
    [InlineData(1000, 40, 990)]
    [InlineData(int.MaxValue - 1, int.MinValue, int.MaxValue)]
    public void A_new_rank_stays_between_1_and_the_largest(int oldRank, int gems, int rank) =>
        Assert.Equal(rank, UIVictoryPopup.NewRank(oldRank, gems));
}
