/*
 * Checks widget rectangles, scrolling and pointer input on buttons and sliders in a headless
 * world. Canvas and Widget build the tree, with anchors, pivot, position and size given outright
 * so that the expected rectangles can be worked out by hand. Geometry and hit tests are read
 * straight after a change, while pointer and pause input take effect only when the host steps,
 * which Pointer does once a call.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();

    public void Dispose() => host.Dispose();

    private GameObject Canvas()
    {
        var go = new GameObject(host.world, "Canvas");
        go.AddComponent<Canvas>();
        return go;
    }

    private GameObject Widget(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = new GameObject(host.world, name);
        go.transform.SetParent(parent.transform);
        UIRect r = go.AddComponent<UIRect>();
        (r.anchorMin, r.anchorMax, r.pivot, r.anchoredPosition, r.sizeDelta) = (anchorMin, anchorMax, pivot, position, size);
        return go;
    }

    /// <summary>
    /// Layout units are scaled by window height over 720, whatever the width. At 2560 by 1440 the
    /// scale is 2, so the 80 by 40 button becomes 160 by 80 and its left edge is 2560 - 40 - 160 =
    /// 2360. At 1000 by 720 the scale is 1, giving 1000 - 20 - 80 = 900.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Windows => new()
    {
        { 1280, 720, 1180f, 20f, 80f, 40f },
        { 2560, 1440, 2360f, 40f, 160f, 80f },
        { 1000, 720, 900f, 20f, 80f, 40f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_corner_anchored_widget_keeps_its_corner_and_scales_with_the_window_height(int w, int h, float x, float y, float width, float height)
    {
        host.world.screen.width = w;
        host.world.screen.height = h;
        GameObject canvas = Canvas();
        // Anchor and pivot both sit at the top right corner, as y grows downwards; hence the
        // offset of -20 in x and +20 in y points into the screen.
        GameObject button = Widget(canvas, "Pause", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20), new Vector2(80, 40));

        ScreenRect r = button.GetComponent<UIRect>()!.GetScreenRect();

        Assert.Equal(new ScreenRect(x, y, width, height), r);
    }

    [Fact]
    public void Stretched_children_fill_their_parent_less_the_size_delta()
    {
        GameObject canvas = Canvas();
        // Anchors are fractions of the parent: 0.25 to 0.75 of 1280 is 320 to 960, and 0.5 to 1 of
        // 720 is 360 to 720.
        GameObject panel = Widget(canvas, "Panel", new Vector2(0.25f, 0.5f), new Vector2(0.75f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // With full anchors the size delta is added to the parent's size, so -20 leaves 620 by
        // 340; the centred pivot splits the loss into 10 on each side.
        GameObject inner = Widget(panel, "Inner", Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-20, -20));

        Assert.Equal(new ScreenRect(320, 360, 640, 360), panel.GetComponent<UIRect>()!.GetScreenRect());
        Assert.Equal(new ScreenRect(330, 370, 620, 340), inner.GetComponent<UIRect>()!.GetScreenRect());
    }

    [Fact]
    public void A_scroll_view_moves_its_content_by_the_normalised_position()
    {
        GameObject canvas = Canvas();
        GameObject view = Widget(canvas, "View", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        GameObject content = Widget(view, "Content", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 500));
        UIScrollView scroll = view.AddComponent<UIScrollView>();
        scroll.content = content.GetComponent<UIRect>();

        // The content is 500 tall in a view of 100, so 400 can scroll. Its top lies at -(1 -
        // position) * 400: 0 at position 1, -200 at 0.5 and -400 at 0. Positions outside 0 to 1
        // are clamped, so 7 reads back as 1.
        scroll.verticalNormalizedPosition = 1f;
        Assert.Equal(0f, content.GetComponent<UIRect>()!.GetScreenRect().y);
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(-200f, content.GetComponent<UIRect>()!.GetScreenRect().y);
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(-400f, content.GetComponent<UIRect>()!.GetScreenRect().y);
        scroll.verticalNormalizedPosition = 7f;
        Assert.Equal(1f, scroll.verticalNormalizedPosition);
    }

    /// <summary>
    /// One call is one frame, so a click takes two: one with the pointer down, then one with it up.
    /// </summary>
    private void Pointer(Vector2 at, bool down)
    {
        host.world.input.state.pointerPosition = at;
        host.world.input.state.pointerDown = down;
        host.Step();
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_and_shows_hover_and_press()
    {
        GameObject canvas = Canvas();
        UIButton button = Widget(canvas, "B", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(100, 50)).AddComponent<UIButton>();
        int clicks = 0;
        button.onClick += () => clicks++;

        Pointer(new Vector2(150, 120), down: false);
        Assert.Equal(ButtonState.Hovered, button.state);
        Pointer(new Vector2(150, 120), down: true);
        Assert.Equal(ButtonState.Pressed, button.state);
        Pointer(new Vector2(150, 120), down: false);
        Assert.Equal(1, clicks);

        // The press starts on the button, which covers x 100 to 200 and y 100 to 150, but the
        // release at (600, 600) is outside it, so no click is raised and the state falls back to
        // Normal.
        Pointer(new Vector2(150, 120), down: true);
        Pointer(new Vector2(600, 600), down: false);
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonState.Normal, button.state);

        button.interactable = false;
        Pointer(new Vector2(150, 120), down: true);
        Pointer(new Vector2(150, 120), down: false);
        Assert.Equal(1, clicks);
        Assert.Equal(ButtonState.Disabled, button.state);
    }

    [Fact]
    public void Dragging_a_slider_sets_its_value_and_raises_the_change_once_per_change()
    {
        GameObject canvas = Canvas();
        UISlider slider = Widget(canvas, "S", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(200, 20)).AddComponent<UISlider>();
        (slider.minValue, slider.maxValue) = (-80f, 0f);
        var changes = new List<float>();
        slider.onValueChanged += changes.Add;

        // The track runs from x 100 to 300 over values -80 to 0, so x 200 is halfway, -40. The
        // repeated frame at 200 raises nothing, and the release frame still applies its position,
        // clamped to 0, before the drag ends.
        Pointer(new Vector2(100, 110), down: true);
        Assert.True(slider.isDragging);
        Pointer(new Vector2(200, 110), down: true);
        Pointer(new Vector2(200, 110), down: true);
        Pointer(new Vector2(900, 110), down: false);

        Assert.Equal([-80f, -40f, 0f], changes);
        Assert.False(slider.isDragging);
        // The silent set to -10 adds no entry, but it makes the following clamp of 50 to 0 a real
        // change, which is why 0 is logged again.
        slider.SetValueWithoutNotify(-10f);
        slider.value = 50f;
        Assert.Equal(0f, slider.value);
        Assert.Equal([-80f, -40f, 0f, 0f], changes);
    }

    [Fact]
    public void A_slider_with_a_fill_image_shows_its_value_as_the_fill()
    {
        GameObject canvas = Canvas();
        UISlider bar = Widget(canvas, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 8)).AddComponent<UISlider>();
        UIImage fill = Widget(bar.gameObject, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Vector2.Zero).AddComponent<UIImage>();
        bar.fillImage = fill;
        bar.value = 0.7f;
        Assert.Equal(0.7f, fill.fillAmount);
        // Setting without notifying still has to refresh the fill; -3 is clamped to the minimum,
        // which shows as 0.
        bar.SetValueWithoutNotify(-3f);
        Assert.Equal(0f, fill.fillAmount);
    }

    [Fact]
    public void Esc_presses_the_scene_pause_button()
    {
        GameObject canvas = Canvas();
        UIButton pause = Widget(canvas, "Pause", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).AddComponent<UIButton>();
        int presses = 0;
        pause.onClick += () => presses++;
        host.world.input.pauseButton = pause;

        // The flag is set once and two frames are stepped: the first uses the press up, or the
        // button would be pressed twice.
        host.world.input.state.pausePressed = true;
        host.Step();
        host.Step();

        Assert.Equal(1, presses);
    }

    [Fact]
    public void A_later_sibling_is_on_top_and_takes_the_pointer()
    {
        GameObject canvas = Canvas();
        UIButton under = Widget(canvas, "Under", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100)).AddComponent<UIButton>();
        UIButton over = Widget(canvas, "Over", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(50, 50), new Vector2(100, 100)).AddComponent<UIButton>();

        // The squares overlap from 50 to 100 on both axes, so (75, 75) lies in both and sibling
        // order decides, while (25, 25) lies only in the lower one.
        Assert.Same(over, host.world.input.ui.TopmostAt(new Vector2(75, 75)));
        Assert.Same(under, host.world.input.ui.TopmostAt(new Vector2(25, 25)));
        over.transform.SetAsFirstSibling();
        Assert.Same(under, host.world.input.ui.TopmostAt(new Vector2(75, 75)));
    }

    [Fact]
    public void A_canvas_that_only_shows_things_never_takes_the_pointer()
    {
        GameObject canvas = Canvas();
        UIButton button = Widget(canvas, "B", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100)).AddComponent<UIButton>();
        Assert.Same(button, host.world.input.ui.TopmostAt(new Vector2(50, 50)));
        // The button itself is unchanged; switching off its canvas is enough to hide it from the
        // pointer query.
        canvas.GetComponent<Canvas>()!.receivesPointer = false;
        Assert.Null(host.world.input.ui.TopmostAt(new Vector2(50, 50)));
    }
}
