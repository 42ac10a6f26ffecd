/*
 * Checks what covers what in the running game, in two ways. Draw order is compared by the place of
 * a widget's canvas in world.ui, where a later canvas draws over an earlier one. Position is
 * compared by screen rectangles, taken from UILayout for widgets and from ScreenBoxes for objects
 * in the world. Units are wounded first where health bars matter, since a soldier's bar stays
 * hidden until he is hit. Checks over a collection come with a guard that the collection was not
 * empty, or that enough was seen.
 */
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.UI;

/// <summary>What the shipped scene draws over what: popups over the world's widgets, the gem counter clear of everything.</summary>
public sealed class ScreenLayoutTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-layout-", create: false);
    private string data => dataFolder.path;
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dataFolder.Dispose();
    }

    private World Start(int width = 1280, int height = 720)
    {
        host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: data);
        host.world.screen.width = width;
        host.world.screen.height = height;
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        return host.world;
    }

    // The place in the renderer's canvas list of the canvas a component is drawn on.
    private static int DrawnAt(World world, Component c)
    {
        // The nearest canvas on the component's object or above it is the one that counts, so a
        // widget inside a nested canvas gets that canvas's place. The result is -1 if the canvas
        // is not in the list.
        Canvas canvas = c.gameObject.GetComponentInParent<Canvas>()!;
        for (int i = 0; i < world.ui.count; i++)
        {
            if (world.ui[i] == canvas)
                return i;
        }
        return -1;
    }

    [Fact]
    public void The_fail_popup_draws_over_every_health_bar_and_the_hud_over_the_world()
    {
        World world = Start();
        // Wounded soldiers of both sides, so their bars show.
        GameController game = GameController.instance!;
        // One point of damage is meant to wound, not to kill: a unit has to live on to show its
        // bar.
        foreach (Unit unit in world.scene.FindAll<Unit>())
            unit.TakeDamage(1f);
        // The bars need a moment to appear before the level is failed and the popup opens.
        host!.RunFor(0.2f);
        game.GameFailed();
        host.RunFor(0.5f);

        UIRect[] bars = world.scene.FindAll<IndicatorTarget>()
            .Where(t => t.element is { } e && e.gameObject.activeInHierarchy)
            .Select(t => t.element!.gameObject.GetComponent<UIRect>()!).ToArray();
        // Assert.All passes on an empty array, so make sure there are bars to compare.
        Assert.NotEmpty(bars);
        UIPopup popup = Assert.Single(UIPopupManager.GetActivePopups());
        int popupAt = DrawnAt(world, popup);
        int hudAt = DrawnAt(world, world.scene.FindAll<UIHudController>().Single());
        Assert.All(bars, bar => Assert.True(DrawnAt(world, bar) < popupAt, "a health bar draws over the popup"));
        Assert.All(bars, bar => Assert.True(DrawnAt(world, bar) < hudAt, "a health bar draws over the HUD"));
    }

    [Fact]
    public void A_soldiers_bar_shows_while_he_is_being_hit_and_the_kings_for_good()
    {
        World world = Start();
        NPCUnit soldier = GameController.instance!.GetCurrentLevel()!.GetCurrentZone()!.GetActiveEnemyUnits().OfType<NPCUnit>().First();
        PlayerKing king = GameController.instance.GetPlayerKing()!;
        IndicatorTarget soldierBar = soldier.GetComponent<IndicatorTarget>()!, kingBar = king.GetComponent<IndicatorTarget>()!;
        // Unhurt, the soldier shows no bar, so what is seen below comes from the hits.
        Assert.False(soldierBar.showOnScreen);

        soldier.TakeDamage(5f);
        king.TakeDamage(5f);
        host!.RunFor(1.5f);
        Assert.True(soldierBar.showOnScreen);
        // Counted from the first hit, the second comes at 1.5 s and the next look at 3 s. The bar
        // is still up then, because the second hit started its time anew.
        soldier.TakeDamage(5f);
        host.RunFor(1.5f);
        Assert.True(soldierBar.showOnScreen, "a second wound does not keep the bar up");

        // Now 3 s have gone by since the last hit, and the soldier's bar is gone. So its time lies
        // between 1.5 and 3 s. The king was hit once, 4.5 s ago, and his bar remains.
        host.RunFor(1.5f);
        Assert.False(soldierBar.showOnScreen);
        Assert.True(kingBar.showOnScreen);
        soldier.TakeDamage(5f);
        // No step in between: the hit itself brings the bar back.
        Assert.True(soldierBar.showOnScreen);
    }

    [Fact]
    public void Every_popups_panels_are_opaque_so_nothing_beneath_shows_through()
    {
        World world = Start();
        var types = Enum.GetValues<UIPopupManager.PopupType>();
        foreach (UIPopupManager.PopupType type in types)
        {
            UIPopup? popup = UIPopupManager.ShowPopup(type);
            Assert.True(popup is not null, $"the {type} popup did not open");
            // Wait for the popup to come to rest, so a panel still fading in is not taken for a
            // see-through one.
            host!.RunFor(1.5f);
            AssertPanelsOpaque(popup!.gameObject, type.ToString());
            UIPopupManager.ClosePopup(popup);
            host.Step();
        }
        // The leaderboard's panel, and the player's row that floats over the others while the list scrolls.
        Leaderboard.Instance!.Show(null);
        host!.RunFor(0.5f);
        Kingsmarch.Game.Popup board = world.scene.FindAll<Kingsmarch.Game.Popup>().Single();
        AssertPanelsOpaque(board.gameObject, "leaderboard");
        // The floating row is not a direct child of the board that AssertPanelsOpaque is sure to
        // meet, so its alpha is checked by itself.
        UIImage floating = board.playerItem!.content!.GetComponent<UIImage>()!;
        Assert.Equal(1f, floating.tint.a);
    }

    // The images straight under a popup's root are its panels; the root's own image may dim what is beneath.
    private static void AssertPanelsOpaque(GameObject root, string what)
    {
        // Counts the images checked. A popup whose panels were all hidden or moved deeper would
        // otherwise pass with nothing looked at.
        int panels = 0;
        for (int i = 0; i < root.transform.childCount; i++)
        {
            GameObject child = root.transform.GetChild(i).gameObject;
            if (!child.activeSelf || child.GetComponent<UIImage>() is not { } image)
                continue;
            panels++;
            Assert.True(image.tint.a == 1f, $"the {what} popup's '{child.name}' is see-through (alpha {image.tint.a:0.00})");
        }
        Assert.True(panels > 0, $"the {what} popup has no panel");
    }

    [Theory]
    [InlineData(11, 1280, 720)]
    [InlineData(11, 800, 600)]
    [InlineData(7, 1920, 1080)]
    public void No_health_bar_of_the_world_lies_over_the_hud(int level, int width, int height)
    {
        // Sets up its own world instead of calling Start, because the level has to be in the store
        // before Install reads it.
        host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: data);
        host.world.store.SetInt(PersistenceManager.LevelKey, level);
        host.world.screen.width = width;
        host.world.screen.height = height;
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        World world = host.world;
        // Every unit wounded, so every bar shows; the king walks up the road under the camera.
        foreach (Unit unit in world.scene.FindAll<Unit>())
            unit.TakeDamage(1f);
        var hud = new List<(string, ScreenRect)>();
        // Counts bars per frame, not different bars: 3 bars seen over 40 frames make 120.
        int shown = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            // The king walks for the first 120 frames and stands for the other 120, so bars are
            // checked both while the view moves and after it settles.
            world.input.state.scriptedStick = new Vector2(0f, frame < 120 ? 1f : 0f);
            host.Step();
            // The HUD is measured afresh in each frame, in the same step as the bars it is
            // compared with.
            hud.Clear();
            hud.Add(("the progress bar", Rect(world.scene.FindAll<UIPlayerProgressSlider>().Single())));
            foreach (UIPlayerProgressSlider bar in world.scene.FindAll<UIPlayerProgressSlider>())
                foreach (GameObject marker in bar.GetCheckpoints())
                    hud.Add(("a marker", UILayout.ScreenRectOf(marker.GetComponent<UIRect>()!)));
            foreach (UIHudArmyStatus panel in world.scene.FindAll<UIHudArmyStatus>())
                hud.Add(($"the {panel.armyType} panel", Rect(panel)));
            hud.Add(("the king's panel", Rect(world.scene.FindAll<UIKingHealth>().Single())));
            foreach (IndicatorTarget t in world.scene.FindAll<IndicatorTarget>())
            {
                // A target may have no bar yet, or a hidden one; neither covers anything.
                if (t.element is not { } e || !e.gameObject.activeInHierarchy)
                    continue;
                shown++;
                ScreenRect bar = UILayout.ScreenRectOf(e.gameObject.GetComponent<UIRect>()!);
                foreach ((string what, ScreenRect rect) in hud)
                    Assert.False(Overlap(bar, rect), $"frame {frame}: {t.gameObject.name}'s bar {bar} lies over {what} {rect}");
            }
        }
        // Guards against a run in which few bars appeared and the overlap check had little to do.
        Assert.True(shown > 100, "hardly any bar showed");
    }

    public static TheoryData<int, int> Windows() => new() { { 1280, 720 }, { 1920, 1080 }, { 1024, 768 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_gem_counter_overlaps_no_panel_no_popup_title_and_not_the_castle(int width, int height)
    {
        World world = Start(width, height);
        host!.RunFor(1f);
        // The gem counter is measured once, here. The boxes it is compared with are gathered as
        // the screens follow one another, and the comparison comes at the end.
        ScreenRect gems = Rect(world.scene.FindAll<UIGemReward>().Single());
        var others = new List<(string what, ScreenRect rect)>
        {
            ("the progress bar", Rect(world.scene.FindAll<UIPlayerProgressSlider>().Single())),
            ("the pause button", Rect(world.input.pauseButton!)),
            ("the castle", CastleOnScreen(world)),
        };
        foreach (UIHudArmyStatus panel in world.scene.FindAll<UIHudArmyStatus>())
            others.Add(($"the {panel.armyType} army's panel", Rect(panel)));
        others.Add(("the king's panel", Rect(world.scene.FindAll<UIKingHealth>().Single())));

        // The victory popup, then the leaderboard that follows it.
        GameController.instance!.LevelCompleted();
        RewardMeter.instance!.StartAnimation(10);
        // The victory popup comes up only after the reward meter has run, so wait for it, for 10 s
        // at most.
        Assert.True(host.RunUntil(() => UIPopupManager.GetActivePopups().Count > 0, 10f));
        // Lets the popup settle, so the title is measured where it comes to rest.
        host.RunFor(1.2f);
        var victory = Assert.IsType<UIVictoryPopup>(Assert.Single(UIPopupManager.GetActivePopups()));
        others.Add(("the victory title", Rect(victory.title!)));
        Leaderboard.Instance!.Show(null);
        host.RunFor(1f);
        UIText board = world.scene.FindAll<Kingsmarch.Game.Popup>().Single().title!;
        others.Add(("the leaderboard title", Rect(board)));

        foreach ((string what, ScreenRect rect) in others)
            Assert.False(Overlap(gems, rect), $"at {width}x{height} the gem counter {gems} overlaps {what} {rect}");
    }

    private static ScreenRect Rect(Component c) => UILayout.ScreenRectOf(c.gameObject.GetComponent<UIRect>()!);

    private static bool Overlap(ScreenRect a, ScreenRect b) => ScreenBoxes.Overlap(a, b);

    // The screen rectangle round the castle's drawn parts as the play camera shows it.
    private static ScreenRect CastleOnScreen(World world) => ScreenBoxes.OnScreen(world, GameController.instance!.GetCurrentLevel()!.castle!.gameObject);
}
