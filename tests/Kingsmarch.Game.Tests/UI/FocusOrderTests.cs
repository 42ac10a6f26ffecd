using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.UI;

/// <summary>The keys move the focus in the order a screen is read: every popup of the shipped scene, and the start overlay.</summary>
public sealed class FocusOrderTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-focus-", create: false);
    private HeadlessHost? host;

    public void Dispose()
    {
        host?.Dispose();
        dataFolder.Dispose();
    }

    private World Start()
    {
        host = GameWorld.Start(dataFolder.path);
        return host.world;
    }

    // Down from the focused widget until the focus comes round again.
    private List<UISelectable> WalkDown(World world, int most)
    {
        var visited = new List<UISelectable>();
        for (int i = 0; i < most; i++)
        {
            visited.Add(world.input.focus.focused!);
            world.input.state.navigation = 1;
            host!.Step();
            if (world.input.focus.focused == visited[0])
                break;
        }
        return visited;
    }

    private static ScreenRect Place(UISelectable w) => UILayout.ScreenRectOf(w.gameObject.GetComponent<UIRect>()!);

    // Read as a page: each step goes to the right on the same row, or to a row further down.
    private static void AssertReadingOrder(List<UISelectable> order, string what)
    {
        for (int i = 1; i < order.Count; i++)
        {
            ScreenRect a = Place(order[i - 1]), b = Place(order[i]);
            bool sameRow = MathF.Abs(a.center.Y - b.center.Y) <= MathF.Min(a.height, b.height) / 2f;
            bool ok = sameRow ? b.center.X > a.center.X : b.center.Y > a.center.Y;
            Assert.True(ok, $"{what}: the focus goes from '{order[i - 1].gameObject.name}' {a} to '{order[i].gameObject.name}' {b}");
        }
    }

    [Fact]
    public void Every_popups_focus_goes_round_its_widgets_in_reading_order()
    {
        World world = Start();
        GameController.instance!.LevelCompleted();
        foreach (UIPopupManager.PopupType type in Enum.GetValues<UIPopupManager.PopupType>())
        {
            UIPopup popup = UIPopupManager.ShowPopup(type)!;
            // Grown in, and (the victory popup) its buttons pressable.
            host!.RunFor(1.5f);
            var usable = new List<UISelectable>();
            popup.gameObject.GetComponentsInChildren(usable);
            usable.RemoveAll(w => !w.isActiveAndEnabled || !w.interactable);
            Assert.True(usable.Count > 0, $"the {type} popup offers the keys nothing");
            // Start from the first widget on the page, so the round needs no wrap.
            UISelectable first = world.input.focus.Order(popup.GetComponent<UIFocusScope>()!)[0];
            while (world.input.focus.focused != first)
            {
                world.input.state.navigation = 1;
                host.Step();
            }
            List<UISelectable> order = WalkDown(world, usable.Count + 2);
            Assert.Equal(usable.Count, order.Count);
            Assert.Equal(usable.ToHashSet(), order.ToHashSet());
            AssertReadingOrder(order, $"the {type} popup");
            UIPopupManager.ClosePopup(popup);
            host.Step();
        }
    }

    [Fact]
    public void The_display_settings_go_down_their_rows_to_Done()
    {
        World world = Start();
        var display = (UIDisplaySettings)UIPopupManager.ShowPopup(UIPopupManager.PopupType.DISPLAY)!;
        host!.RunFor(0.5f);
        UISelectable first = world.input.focus.Order(display.GetComponent<UIFocusScope>()!)[0];
        while (world.input.focus.focused != first)
        {
            world.input.state.navigation = 1;
            host.Step();
        }
        List<UISelectable> order = WalkDown(world, 10);
        Assert.Equal(["Fullscreen", "VSync", "FrameCap", "PauseOnFocusLoss", "UIScale", "Done"],
            order.Select(w => w.gameObject.GetComponent<UIButton>() is not null ? w.gameObject.name : w.transform.parent!.gameObject.name));
    }
}
