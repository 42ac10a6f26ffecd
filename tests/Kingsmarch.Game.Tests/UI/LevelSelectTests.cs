/*
 * Runs the level select in a headless game whose stored level is 2 or 3. A test opens it with the
 * start overlay's button, presses its cells or calls Play directly, and then reads three things:
 * the active popups, the level loaded and the store. Loading a level takes frames, so the host
 * runs three of them before GameController.instance is asked for the new one.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.UI;

/// <summary>The level select in the shipped game scene: levels reached play again, the rest are locked, and a
/// replay keeps the stored progress and records its best result.</summary>
public sealed class LevelSelectTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-levels-", create: false);
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dataFolder.Dispose();
    }

    private World world => host!.world;

    /// <summary>
    /// Newly shown popups go to the end of the active list, so the last entry is the one just
    /// opened.
    /// </summary>
    private UILevelSelect Open()
    {
        UIHome.instance!.levelsButton!.Press();
        return Assert.IsType<UILevelSelect>(UIPopupManager.GetActivePopups()[^1]);
    }

    private static string Best(GameObject cell) => cell.transform.Find("Best")!.gameObject.GetComponent<UIText>()!.text;

    [Fact]
    public void A_replayed_level_keeps_the_stored_progress_pays_as_usual_and_shows_its_best_result()
    {
        Directory.CreateDirectory(dataFolder.path);
        host = GameWorld.Start(dataFolder.path, level: 3);
        UILevelSelect select = Open();
        Assert.Equal(GameController.PlayState.Paused, PlayFlow.Of(world)!.state);

        IReadOnlyList<GameObject> cells = select.GetCells();
        Assert.Equal(LevelDB.instance!.levels.Count, cells.Count);
        // With level 3 stored, cells 1 to 3 can be pressed and the fourth is the first locked one.
        Assert.Equal([true, true, true, false], cells.Take(4).Select(c => c.GetComponent<UIButton>()!.interactable));
        Assert.Equal(["New", "New", "New", "Locked"], cells.Take(4).Select(Best));

        cells[0].GetComponent<UIButton>()!.Press();
        host.Run(3);
        Assert.Empty(UIPopupManager.GetActivePopups());
        Assert.Equal("Level1", GameController.instance!.GetCurrentLevel()!.name);
        Assert.Equal(GameController.PlayState.Playing, PlayFlow.Of(world)!.state);

        // Won with 12 at the castle, paid 24 gems: the level's best; the stored level stays 3.
        GameController.instance.LevelCompleted();
        // Must come before the claim: the 12 kept here and the 24 paid on the next line together
        // become level 1's best, (12, 24).
        PersistenceManager.SaveUnclaimedReward(world.store, 12);
        GameController.instance.ClaimReward(24);
        Assert.Equal(3, world.store.GetInt("Level"));
        Assert.Equal(24, world.store.GetInt("Gem"));
        Assert.Equal((12, 24), PersistenceManager.GetBest(world.store, 1));

        // A worse win later keeps the best of each.
        PersistenceManager.SaveBest(world.store, 1, 9, 30);
        // The two numbers are kept apart: 9 is below 12, so 12 stays, while 30 beats 24 and
        // replaces it.
        Assert.Equal((12, 30), PersistenceManager.GetBest(world.store, 1));

        GameController.instance.RestartCurrentScene();
        host.Run(3);
        // After a won replay the game goes on from the level just played, 1 to 2, and not to the
        // stored level 3.
        Assert.Equal("Level2", GameController.instance!.GetCurrentLevel()!.name);
        Assert.Equal("12 at the castle\n30 gems", Best(Open().GetCells()[0]));
    }

    [Fact]
    public void Back_closes_it_and_play_goes_on_a_locked_level_cannot_be_started()
    {
        Directory.CreateDirectory(dataFolder.path);
        host = GameWorld.Start(dataFolder.path, level: 2);
        UILevelSelect select = Open();
        // Calls Play directly, since the locked cell's button cannot be used. With level 2 stored,
        // 5 is out of reach, and the popup must stay open.
        select.Play(5);
        Assert.Same(select, UIPopupManager.GetActivePopups()[^1]);

        select.closeButton!.Press();
        Assert.Empty(UIPopupManager.GetActivePopups());
        Assert.Equal(GameController.PlayState.Playing, PlayFlow.Of(world)!.state);
        Assert.Equal(1f, world.clock.timeScale);
        // Gives a level load that was wrongly begun the frames it needs to show itself.
        host.Run(3);
        Assert.Equal("Level2", GameController.instance!.GetCurrentLevel()!.name);
    }
}
