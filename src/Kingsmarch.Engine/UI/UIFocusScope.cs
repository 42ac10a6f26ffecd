namespace Kingsmarch.Engine;

/// <summary>
/// A modal group of buttons (a popup): while it is the newest enabled scope, the keyboard and gamepad move the
/// focus among its buttons, submit presses the focused one and back (Esc) presses its cancel button.
/// </summary>
public sealed class UIFocusScope : Behaviour
{
    /// <summary>The button that takes the focus when the scope opens.</summary>
    public UIButton? defaultButton;

    /// <summary>The button back (Esc, the pad's start button) presses; none: back does nothing while the scope is open.</summary>
    public UIButton? cancelButton;

    // What had the focus when a newer scope covered this one.
    internal UISelectable? lastFocused;

    protected override void OnEnable() => world.input.focus.Open(this);

    protected override void OnDisable() => world.input.focus.Close(this);
}
