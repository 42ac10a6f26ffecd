namespace Kingsmarch.Engine;

/// <summary>What a button looks like right now.</summary>
public enum ButtonState { Normal, Hovered, Pressed, Disabled }

/// <summary>A clickable rectangle: a press and release on it clicks, while hover and press show on its colour.</summary>
public sealed class UIButton : UISelectable
{
    public Color normalColor = new(0.95f, 0.95f, 0.95f);
    public Color hoveredColor = new(1f, 1f, 0.85f);
    public Color pressedColor = new(0.75f, 0.75f, 0.7f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Raised on every click (and when Esc presses the scene's pause button).</summary>
    public event Action? onClick;

    internal bool hovered;
    internal bool held;

    public ButtonState state => !interactable ? ButtonState.Disabled : held ? ButtonState.Pressed : hovered || focused ? ButtonState.Hovered : ButtonState.Normal;

    /// <summary>The colour for the current state.</summary>
    public Color currentColor => state switch
    {
        ButtonState.Disabled => disabledColor,
        ButtonState.Pressed => pressedColor,
        ButtonState.Hovered => hoveredColor,
        _ => normalColor,
    };

    /// <summary>Clicks the button if it is interactable.</summary>
    public void Press()
    {
        if (interactable && isActiveAndEnabled)
            onClick?.Invoke();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        hovered = held = false;
    }
}
