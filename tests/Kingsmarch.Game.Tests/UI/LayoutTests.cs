/*
 * Measures the interface in screen pixels after a headless start with a given window, interface
 * size and level. Each test puts widgets on show, collects named rectangles from
 * UILayout.ScreenRectOf and hands them to three checks: NoneOverlap, Inside and TextsFit. The
 * names and the "where" text serve only to make a failure readable, except that the HUD test also
 * filters its list by name. Rectangles are copied when read, so they must be taken after the step
 * that lays out the change.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.UI;

/// <summary>
/// Every HUD element and every popup laid out at three windows and the four interface sizes: nothing that shows
/// together overlaps, nothing leaves the window, and every text fits its box (or shrinks to fit it).
/// </summary>
public sealed class LayoutTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-layoutall-", create: false);
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dataFolder.Dispose();
    }

    public static TheoryData<int, int, int> WindowsAndSizes()
    {
        // One case for each pair of window and interface size. The sizes come from the game's own
        // list, in percent, so a size added there is tested without a change here.
        var data = new TheoryData<int, int, int>();
        foreach ((int w, int h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
        {
            foreach (int size in PersistenceManager.UIScales)
                data.Add(w, h, size);
        }
        return data;
    }

    private World Start(int width, int height, int size, int level = 1)
    {
        host = GameWorld.Create(contentRoot: RepoContent.Folder(), dataDirectory: dataFolder.path);
        host.world.store.SetInt(PersistenceManager.LevelKey, level);
        host.world.store.SetInt(PersistenceManager.UIScaleKey, size);
        host.world.screen.width = width;
        host.world.screen.height = height;
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        // Proves that the stored percentage reached the interface before anything is measured: 90
        // must give 0.9. Without this a size that was ignored would let the cases pass at the
        // default scale.
        Assert.Equal(size / 100f, host.world.ui.scale);
        return host.world;
    }

    private static ScreenRect Rect(GameObject go) => UILayout.ScreenRectOf(go.GetComponent<UIRect>()!);

    private static ScreenRect Rect(Component c) => Rect(c.gameObject);

    /// <summary>
    /// The smallest rectangle round both, any gap between them included: (0, 0) sized 10x10 and
    /// (20, 5) sized 10x10 give (0, 0) sized 30x15.
    /// </summary>
    private static ScreenRect Union(ScreenRect a, ScreenRect b)
    {
        float x = MathF.Min(a.x, b.x), y = MathF.Min(a.y, b.y);
        return new ScreenRect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    // Touching edges are allowed; a pixel of overlap is not.
    private static bool Overlap(ScreenRect a, ScreenRect b) => a.x < b.xMax - 0.5f && b.x < a.xMax - 0.5f && a.y < b.yMax - 0.5f && b.y < a.yMax - 0.5f;

    /// <summary>
    /// j starts after i, so a pair is compared once and a box is not compared with itself. A list
    /// of one or none passes.
    /// </summary>
    private static void NoneOverlap(List<(string name, ScreenRect rect)> boxes, string where)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
                Assert.False(Overlap(boxes[i].rect, boxes[j].rect), $"{where}: {boxes[i].name} {boxes[i].rect} overlaps {boxes[j].name} {boxes[j].rect}");
        }
    }

    /// <summary>
    /// Half a pixel over an edge is let through, so rounding in the layout does not fail a case: at
    /// a width of 800 a right edge of 800.4 passes and 801 fails.
    /// </summary>
    private static void Inside(World world, List<(string name, ScreenRect rect)> boxes, string where)
    {
        foreach ((string name, ScreenRect r) in boxes)
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= world.screen.width + 0.5f && r.yMax <= world.screen.height + 0.5f, $"{where}: {name} {r} leaves the window");
    }

    // Every active text under the root fits its box's width as drawn (a text that fits shrinks to do so).
    private static void TextsFit(World world, GameObject root, string where)
    {
        var texts = new List<UIText>();
        root.GetComponentsInChildren(texts);
        foreach (UIText text in texts)
        {
            if (!text.gameObject.activeInHierarchy || text.text.Length == 0 || text.gameObject.GetComponent<UIRect>() is not { } rect)
                continue;
            ScreenRect box = UILayout.ScreenRectOf(rect, out float scale);
            // A text scaled to almost nothing is not visible, and its box has next to no width to
            // compare with.
            if (scale < 0.01f)
                continue;
            // DrawnScale is given the box's width, so any shrinking is already in the scale when
            // the lines are measured. A text of several lines is judged by its widest one.
            float drawn = TextMetrics.WidestLine(text.lines, text.DrawnScale(scale, box.width), world.ui.textWidth);
            Assert.True(drawn <= box.width + 1f, $"{where}: the text \"{text.text}\" of '{text.gameObject.name}' is {drawn:0} px wide in a box of {box.width:0}");
        }
    }

    [Theory]
    [MemberData(nameof(WindowsAndSizes))]
    public void The_hud_and_the_start_overlay_overlap_nothing_they_show_with(int width, int height, int size)
    {
        World world = Start(width, height, size);
        string at = $"{width}x{height} at {size} %";
        // Everything the HUD can show at once: the held items and the first level's hint too.
        UIHeldItems held = UIHeldItems.instance!;
        // Switched on by hand, since at the start of the level the king has picked up nothing and
        // these would stay out of the measurement.
        held.keyItem!.SetActive(true);
        held.goldItem!.SetActive(true);
        UIKingHint hint = world.scene.FindAll<UIKingHint>().Single();
        hint.panel!.SetActive(true);
        hint.text!.text = GameController.instance!.GetCurrentLevel()!.kingHint;
        UIHome home = UIHome.instance!;
        home.endlessButton!.gameObject.SetActive(true);
        home.dailyButton!.gameObject.SetActive(true);
        host!.Step();

        UIPlayerProgressSlider progress = UIPlayerProgressSlider.instance!;
        ScreenRect bar = Rect(progress);
        // The markers are merged into the bar's box, so they are tested against the other HUD
        // parts but not against the bar they sit on.
        foreach (GameObject marker in progress.GetCheckpoints())
            bar = Union(bar, Rect(marker));
        var hud = new List<(string, ScreenRect)> { ("the progress bar", bar) };
        foreach (UIHudArmyStatus panel in world.scene.FindAll<UIHudArmyStatus>())
            hud.Add(($"the {panel.armyType} army's panel", Rect(panel)));
        hud.Add(("the king's panel", Rect(world.scene.FindAll<UIKingHealth>().Single())));
        hud.Add(("the held key", Rect(held.keyItem)));
        hud.Add(("the held gold", Rect(held.goldItem)));
        hud.Add(("the pause button", Rect(world.input.pauseButton!)));
        hud.Add(("the gem counter", Rect(home.gem!)));
        Inside(world, hud, at);
        NoneOverlap(hud, at);
        // The hint joins a copy of the list, because hud is used again below for the start
        // overlay, which does not show together with the hint.
        NoneOverlap([.. hud, ("the hint", Rect(hint.panel))], at);
        TextsFit(world, hint.panel, at);
        foreach (UIHudArmyStatus panel in world.scene.FindAll<UIHudArmyStatus>())
            TextsFit(world, panel.gameObject, at);

        // The start overlay shows before the king moves: with the HUD, never with the hint or held items.
        var start = new List<(string, ScreenRect)>
        {
            ("the level's title", Rect(home.levelText!)),
            ("the Levels button", Rect(home.levelsButton!)),
            ("the Endless button", Rect(home.endlessButton)),
            ("the Daily road button", Rect(home.dailyButton)),
            ("the hint to move", Rect(home.hintText!)),
            ("the Quit button", Rect(home.quitButton!)),
        };
        Inside(world, start, at);
        // The filter goes by the names given to the boxes above. Reword "the held key" or "the
        // held gold" in one place only and those boxes come back into this comparison.
        NoneOverlap([.. hud.Where(b => b.Item1 is not ("the held key" or "the held gold")), .. start], at);
        TextsFit(world, home.gameObject, at);
    }

    [Theory]
    [MemberData(nameof(WindowsAndSizes))]
    public void Every_popups_parts_overlap_no_other_part_and_their_texts_fit(int width, int height, int size)
    {
        World world = Start(width, height, size);
        string at = $"{width}x{height} at {size} %";
        // The victory popup with its chart, as after a won level.
        GameController.instance!.LevelCompleted();
        // Goes through the enum itself, so a new popup type is tested as soon as it is declared.
        foreach (UIPopupManager.PopupType type in Enum.GetValues<UIPopupManager.PopupType>())
        {
            UIPopup popup = UIPopupManager.ShowPopup(type)!;
            // Measured after a second and a half, so that parts which grow or move in are not
            // judged half way.
            host!.RunFor(1.5f);
            CheckParts(world, popup.gameObject, $"{at}, the {type} popup");
            UIPopupManager.ClosePopup(popup);
            // A closed popup is destroyed in the step that follows, so the next one is measured
            // without it.
            host.Step();
        }
        // The leaderboard is not one of the popup types above but has its own Show and its own
        // Popup component, so it is opened and found separately.
        Leaderboard.Instance!.Show(null);
        host!.RunFor(3f);
        CheckParts(world, world.scene.FindAll<Kingsmarch.Game.Popup>().Single().gameObject, $"{at}, the leaderboard");
    }

    // A popup's own parts (the children of its root, and of each panel) stand apart and inside the window.
    private static void CheckParts(World world, GameObject root, string where)
    {
        var parts = new List<(string, ScreenRect)>();
        for (int i = 0; i < root.transform.childCount; i++)
        {
            GameObject part = root.transform.GetChild(i).gameObject;
            if (!part.activeSelf || part.GetComponent<UIRect>() is null)
                continue;
            parts.Add((part.name, Rect(part)));
            var inside = new List<(string, ScreenRect)>();
            for (int k = 0; k < part.transform.childCount; k++)
            {
                GameObject child = part.transform.GetChild(k).gameObject;
                // Only texts, buttons and sliders count among a panel's children. Plain images are
                // left out, since they may lie behind a widget as its backing.
                bool widget = child.GetComponent<UIText>() is not null || child.GetComponent<UIButton>() is not null || child.GetComponent<UISlider>() is not null;
                // A child scaled to nothing is active but invisible, so it takes up no room.
                if (widget && child.activeSelf && child.GetComponent<UIRect>() is not null && child.transform.localScale.X > 0.01f)
                    inside.Add((part.name + "/" + child.name, Rect(child)));
            }
            // Children are compared with others of the same panel only. Across panels the
            // comparison of the panels themselves, after the loop, does the work.
            NoneOverlap(inside, where);
        }
        Inside(world, parts, where);
        NoneOverlap(parts, where);
        TextsFit(world, root, where);
    }
}
