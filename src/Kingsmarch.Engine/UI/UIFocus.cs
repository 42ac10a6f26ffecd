namespace Kingsmarch.Engine;

/// <summary>
/// Keyboard and gamepad focus: which button of the newest open <see cref="UIFocusScope"/> is focused, moving it,
/// pressing it, and what back does. With no scope open, back presses the scene's pause button.
/// </summary>
public sealed class UIFocus
{
    private readonly List<UIFocusScope> scopes = new(4);
    private readonly List<UIButton> buttons = new(8);
    private UIFocusScope? focusedScope;

    /// <summary>The focused button, or null.</summary>
    public UIButton? focused { get; private set; }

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
        if (state.submitPressed && focused is not null && Usable(focused))
            focused.Press();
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

    // The newest scope; when it changed, or the focused button went, its default (or first) button takes the focus.
    private UIFocusScope? Refresh()
    {
        UIFocusScope? scope = top;
        // Also when nothing had the focus: a button that has just become pressable takes it.
        if (scope != focusedScope || (focused is null ? scope is not null : !Usable(focused)))
        {
            focusedScope = scope;
            SetFocus(scope is null ? null : Usable(scope.defaultButton) ? scope.defaultButton : FirstIn(scope));
        }
        return scope;
    }

    private static bool Usable(UIButton? b) => b is { isActiveAndEnabled: true, interactable: true };

    private void SetFocus(UIButton? button)
    {
        if (focused is not null)
            focused.focused = false;
        focused = button;
        if (button is not null)
            button.focused = true;
    }

    private UIButton? FirstIn(UIFocusScope scope)
    {
        Collect(scope);
        UIButton? first = buttons.Count > 0 ? buttons[0] : null;
        buttons.Clear();
        return first;
    }

    // The next or previous usable button of the scope in hierarchy order, wrapping around.
    private void Move(UIFocusScope scope, int step)
    {
        Collect(scope);
        if (buttons.Count > 0)
        {
            int at = focused is null ? -1 : buttons.IndexOf(focused);
            int next = at < 0 ? 0 : ((at + Math.Sign(step)) % buttons.Count + buttons.Count) % buttons.Count;
            SetFocus(buttons[next]);
        }
        buttons.Clear();
    }

    private void Collect(UIFocusScope scope)
    {
        buttons.Clear();
        scope.gameObject.GetComponentsInChildren(buttons);
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            if (!Usable(buttons[i]))
                buttons.RemoveAt(i);
        }
    }
}
