/*
 * Drives keyboard and gamepad focus in a headless world: the tests build popups or rows under one
 * canvas, feed input a frame at a time through Frame, and read back the focused widget, slider
 * values or the shared log of pressed buttons. Popups start inactive, so a test activates one and
 * steps a frame before its focus can be read. The row test applies its layout directly and steps
 * no frame.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.UI;

/// <summary>Keyboard and gamepad focus on modal groups of buttons and sliders, and the row layout.</summary>
public sealed class FocusTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();
    private readonly GameObject canvas;
    /// <summary>
    /// Names go in as clicks happen, so one comparison checks which buttons fired, their order, and
    /// that no other did.
    /// </summary>
    private readonly List<string> pressed = new();

    public FocusTests()
    {
        canvas = new GameObject(host.world, "Canvas");
        canvas.AddComponent<Canvas>();
    }

    public void Dispose() => host.Dispose();

    private UIButton Button(GameObject parent, string name)
    {
        var go = new GameObject(host.world, name);
        go.transform.SetParent(parent.transform);
        go.AddComponent<UIRect>();
        UIButton b = go.AddComponent<UIButton>();
        b.onClick += () => pressed.Add(name);
        return b;
    }

    /// <summary>
    /// The object is switched off before anything is added, so the scope comes into play only when
    /// a test activates it, with its default and cancel buttons already set. Both indexes count
    /// into the made buttons, which are named by number: "Pause" with 3 buttons gives Pause0 to
    /// Pause2.
    /// </summary>
    private (UIFocusScope scope, UIButton[] buttons) Popup(string name, int buttons, int defaultIndex, int? cancelIndex)
    {
        var go = new GameObject(host.world, name);
        go.SetActive(false);
        go.transform.SetParent(canvas.transform);
        UIButton[] made = Enumerable.Range(0, buttons).Select(i => Button(go, $"{name}{i}")).ToArray();
        UIFocusScope scope = go.AddComponent<UIFocusScope>();
        scope.defaultButton = made[defaultIndex];
        scope.cancelButton = cancelIndex is int c ? made[c] : null;
        return (scope, made);
    }

    /// <summary>
    /// All four fields are overwritten on each call, so an input left out counts as released and
    /// nothing carries over from the frame before.
    /// </summary>
    private void Frame(bool back = false, bool submit = false, int move = 0, int horizontal = 0)
    {
        InputState s = host.world.input.state;
        (s.pausePressed, s.submitPressed, s.navigation, s.horizontal) = (back, submit, move, horizontal);
        host.Step();
    }

    [Fact]
    public void The_newest_scope_has_the_focus_moves_wrap_round_and_submit_presses_the_focused_button()
    {
        (UIFocusScope pause, UIButton[] p) = Popup("Pause", 3, defaultIndex: 0, cancelIndex: 0);
        pause.gameObject.SetActive(true);
        Frame();
        Assert.Same(p[0], host.world.input.focus.focused);
        Assert.Equal(ButtonState.Hovered, p[0].state);

        // From index 0 a move of -1 wraps to 2; the two forward moves then go 2 to 0 to 1.
        Frame(move: -1);
        Assert.Same(p[2], host.world.input.focus.focused);
        Assert.False(p[0].focused);
        Frame(move: 1);
        Frame(move: 1);
        Assert.Same(p[1], host.world.input.focus.focused);

        // A second popup over the first takes the focus; when it goes, the first one's widget has it again.
        (UIFocusScope settings, _) = Popup("Settings", 2, defaultIndex: 1, cancelIndex: null);
        settings.gameObject.SetActive(true);
        // Submit arrives in the popup's first frame, so the new scope must take the focus before
        // the submit is handled; otherwise Pause1 would be logged.
        Frame(submit: true);
        Assert.Equal(["Settings1"], pressed);
        settings.gameObject.SetActive(false);
        Frame();
        Assert.Same(p[1], host.world.input.focus.focused);
    }

    [Fact]
    public void Moves_reach_sliders_left_and_right_step_a_focused_slider_and_submit_flips_a_switch()
    {
        (UIFocusScope scope, UIButton[] b) = Popup("Settings", 1, defaultIndex: 0, cancelIndex: null);
        // Moves follow child order: the button, volume, haptics, then the bar.
        UISlider volume = Slider(scope.gameObject, "Volume", -80f, 0f, whole: false);
        UISlider haptics = Slider(scope.gameObject, "Haptics", 0f, 1f, whole: true);
        UISlider bar = Slider(scope.gameObject, "Bar", 0f, 1f, whole: false);
        bar.interactable = false;
        scope.gameObject.SetActive(true);
        Frame();
        Assert.Same(b[0], host.world.input.focus.focused);

        // On a button, right moves the focus like down does; a bar that cannot be moved is passed over.
        Frame(horizontal: 1);
        Assert.Same(volume, host.world.input.focus.focused);
        Assert.True(volume.focused);
        // The first right only moved the focus here, so the value is still -80. A step is a tenth
        // of the range, 8 of 80: -80, -72, -64.
        Frame(horizontal: 1);
        Frame(horizontal: 1);
        Assert.Equal(-64f, volume.value);
        Frame(horizontal: -1);
        Assert.Equal(-72f, volume.value);
        // Nine steps cover the 72 left to the maximum; the other eleven check that the value stops
        // at 0 and that the focus stays on the slider.
        for (int i = 0; i < 20; i++)
            Frame(horizontal: 1);
        Assert.Equal(0f, volume.value);

        Frame(move: 1);
        Assert.Same(haptics, host.world.input.focus.focused);
        Frame(submit: true);
        Assert.Equal(1f, haptics.value);
        Frame(submit: true);
        Assert.Equal(0f, haptics.value);
        // A tenth of this range would be 0.1 and round back to 0, so a whole-number slider steps
        // by a full unit.
        Frame(horizontal: 1);
        Assert.Equal(1f, haptics.value);
        Frame(move: 1);
        Assert.Same(b[0], host.world.input.focus.focused);
        Assert.Empty(pressed);
    }

    /// <summary>
    /// The range is set before the value, because a value is clamped to the range in force when it
    /// is set.
    /// </summary>
    private UISlider Slider(GameObject parent, string name, float min, float max, bool whole)
    {
        var go = new GameObject(host.world, name);
        go.transform.SetParent(parent.transform);
        go.AddComponent<UIRect>();
        UISlider s = go.AddComponent<UISlider>();
        (s.minValue, s.maxValue, s.wholeNumbers) = (min, max, whole);
        s.SetValueWithoutNotify(min);
        return s;
    }

    [Fact]
    public void Back_presses_the_cancel_button_of_an_open_scope_never_the_pause_button_and_the_pause_button_otherwise()
    {
        UIButton pauseButton = Button(canvas, "PauseButton");
        host.world.input.pauseButton = pauseButton;
        (UIFocusScope withCancel, _) = Popup("Pause", 2, defaultIndex: 0, cancelIndex: 1);
        (UIFocusScope withoutCancel, _) = Popup("Fail", 1, defaultIndex: 0, cancelIndex: null);

        Frame(back: true);
        withCancel.gameObject.SetActive(true);
        Frame(back: true);
        withCancel.gameObject.SetActive(false);
        withoutCancel.gameObject.SetActive(true);
        // An open scope with no cancel button swallows back, so three back presses leave only two
        // names in the log.
        Frame(back: true);

        Assert.Equal(["PauseButton", "Pause1"], pressed);
    }

    [Fact]
    public void A_row_spreads_its_active_children_from_edge_to_edge_in_sibling_order()
    {
        var row = new GameObject(host.world, "Row");
        row.transform.SetParent(canvas.transform);
        row.AddComponent<UIRect>().sizeDelta = new Vector2(300f, 20f);
        UIRowLayout layout = row.AddComponent<UIRowLayout>();
        UIRect[] kids = Enumerable.Range(0, 4).Select(i =>
        {
            var go = new GameObject(host.world, "Kid" + i);
            go.transform.SetParent(row.transform);
            return go.AddComponent<UIRect>();
        }).ToArray();
        // Three children stay active, so they stand 1 / (3 - 1) = 0.5 apart; counting the inactive
        // one would give thirds.
        kids[1].gameObject.SetActive(false);

        layout.Apply();

        Assert.Equal([0f, 0.5f, 1f], new[] { kids[0], kids[2], kids[3] }.Select(k => k.anchorMin.X));
    }
}
