namespace Kingsmarch.Engine;

/// <summary>
/// Keyboard and gamepad focus: which widget (button or slider) of the newest open <see cref="UIFocusScope"/> is
/// focused, moving it, pressing or stepping it, and what back does. With no scope open, back presses the scene's
/// pause button. The focus moves in the order the widgets stand on the screen: row by row from the top, each row
/// from the left, whatever their order in the hierarchy.
/// </summary>
public sealed class UIFocus
{
    private readonly List<UIFocusScope> scopes = new(4);
    private readonly List<UISelectable> widgets = new(8);
    private readonly List<ScreenRect> places = new(8);
    private UIFocusScope? focusedScope;

    /// <summary>The focused button or slider, or null.</summary>
    public UISelectable? focused { get; private set; }

    /// <summary>The newest open scope, or null when none is open.</summary>
    public UIFocusScope? top => scopes.Count > 0 ? scopes[^1] : null;

    internal void Open(UIFocusScope scope)
    {
        scopes.Remove(scope);
        scopes.Add(scope);
    }

    internal void Close(UIFocusScope scope) => scopes.Remove(scope);

    /// <summary>Handles one frame's navigation, submit and back; the scene's pause button takes back when no scope is open.</summary>
    internal void Process(InputState state, UIButton? pauseButton)
    {
        UIFocusScope? scope = Refresh();
        if (scope is not null && state.navigation != 0)
            Move(scope, state.navigation);
        // Left and right step a focused slider; on a button they move the focus.
        if (scope is not null && state.horizontal != 0)
        {
            if (focused is UISlider slider && Usable(slider))
                slider.Step(state.horizontal);
            else
                Move(scope, state.horizontal);
        }
        if (state.submitPressed && focused is not null && Usable(focused))
        {
            if (focused is UIButton button)
                button.Press();
            else if (focused is UISlider slider)
                slider.Toggle();
        }
        if (state.pausePressed && scope is null)
        {
            if (pauseButton is { isActiveAndEnabled: true, interactable: true })
                pauseButton.Press();
        }
        else if (state.pausePressed && Usable(scope!.cancelButton))
        {
            scope.cancelButton!.Press();
        }
        // A popup opened or closed by this frame's keys takes the focus at once.
        Refresh();
    }

    // The newest scope; when it changed, or the focused widget went, the widget it had before, else its default (or
    // first) button takes the focus.
    private UIFocusScope? Refresh()
    {
        UIFocusScope? scope = top;
        // Also when nothing had the focus: a button that has just become pressable takes it.
        if (scope != focusedScope || (focused is null ? scope is not null : !Usable(focused)))
        {
            // A scope covered by a newer one gets back the widget it had when it is on top again.
            if (scope != focusedScope && focusedScope is { isDestroyed: false } covered)
                covered.lastFocused = focused;
            focusedScope = scope;
            UISelectable? back = scope?.lastFocused;
            SetFocus(scope is null ? null : Usable(back) ? back : Usable(scope.defaultButton) ? scope.defaultButton : FirstIn(scope));
        }
        return scope;
    }

    private static bool Usable(UISelectable? w) => w is { isActiveAndEnabled: true, interactable: true };

    private void SetFocus(UISelectable? widget)
    {
        if (focused is not null)
            focused.focused = false;
        focused = widget;
        if (widget is not null)
            widget.focused = true;
    }

    private UISelectable? FirstIn(UIFocusScope scope)
    {
        Collect(scope);
        UISelectable? first = widgets.Count > 0 ? widgets[0] : null;
        widgets.Clear();
        return first;
    }

    // The next or previous usable widget of the scope in hierarchy order, wrapping around.
    private void Move(UIFocusScope scope, int step)
    {
        Collect(scope);
        if (widgets.Count > 0)
        {
            int at = focused is null ? -1 : widgets.IndexOf(focused);
            int next = at < 0 ? 0 : ((at + Math.Sign(step)) % widgets.Count + widgets.Count) % widgets.Count;
            SetFocus(widgets[next]);
        }
        widgets.Clear();
    }

    private void Collect(UIFocusScope scope)
    {
        widgets.Clear();
        scope.gameObject.GetComponentsInChildren(widgets);
        for (int i = widgets.Count - 1; i >= 0; i--)
        {
            if (!Usable(widgets[i]))
                widgets.RemoveAt(i);
        }
        SortByPlace();
    }

    /// <summary>The scope's usable widgets in the order the focus visits them: as they stand on the screen.</summary>
    public IReadOnlyList<UISelectable> Order(UIFocusScope scope)
    {
        Collect(scope);
        var order = new List<UISelectable>(widgets);
        widgets.Clear();
        return order;
    }

    // An insertion sort (stable, and the lists are short) by screen place.
    private void SortByPlace()
    {
        places.Clear();
        for (int i = 0; i < widgets.Count; i++)
            places.Add(widgets[i].gameObject.GetComponent<UIRect>() is { } rect ? UILayout.ScreenRectOf(rect) : default);
        for (int i = 1; i < widgets.Count; i++)
        {
            UISelectable w = widgets[i];
            ScreenRect p = places[i];
            int j = i - 1;
            while (j >= 0 && Before(p, places[j]))
            {
                widgets[j + 1] = widgets[j];
                places[j + 1] = places[j];
                j--;
            }
            widgets[j + 1] = w;
            places[j + 1] = p;
        }
    }

    // True when a comes before b reading the screen: a row above, or the same row further left.
    private static bool Before(ScreenRect a, ScreenRect b)
    {
        float ay = a.y + a.height / 2f, by = b.y + b.height / 2f;
        // Centres within half the shorter widget's height of each other stand in one row.
        float row = MathF.Min(a.height, b.height) / 2f;
        if (MathF.Abs(ay - by) > row)
            return ay < by;
        return a.x + a.width / 2f < b.x + b.width / 2f;
    }
}
