using Raylib_cs;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// The keys and pad buttons the game reads: the keyboard's rebindable ones in <see cref="KeyBindings"/>, the rest
/// here. <see cref="RaylibInput"/> reads the input through them and the F1 overlay lists them, so the two cannot
/// disagree.
/// </summary>
internal static class Controls
{
    public const KeyboardKey Focus = KeyboardKey.Tab;
    public const KeyboardKey Fullscreen = KeyboardKey.F11;
    public const KeyboardKey Help = KeyboardKey.F1;

    public const GamepadButton PadBack = GamepadButton.MiddleRight;
    public const GamepadButton PadSubmit = GamepadButton.RightFaceDown;
    public const GamepadButton PadUp = GamepadButton.LeftFaceUp;
    public const GamepadButton PadDown = GamepadButton.LeftFaceDown;
    public const GamepadButton PadLeft = GamepadButton.LeftFaceLeft;
    public const GamepadButton PadRight = GamepadButton.LeftFaceRight;

    /// <summary>The pad's View (Back, Select) button opens and closes the controls list.</summary>
    public const GamepadButton PadHelp = GamepadButton.MiddleLeft;
    public const GamepadButton PadCancel = GamepadButton.RightFaceRight;

    /// <summary>What the overlay shows: each action with its keys, its pad control and the mouse's way.</summary>
    public static IReadOnlyList<(string action, string keys, string pad)> Lines(KeyBindings keys) =>
    [
        ("Move up, left, down, right", $"{Names(keys.KeysOf(KeyAction.MoveUp))} {Names(keys.KeysOf(KeyAction.MoveLeft))} {Names(keys.KeysOf(KeyAction.MoveDown))} {Names(keys.KeysOf(KeyAction.MoveRight))}", "left stick"),
        ("Pause, back", Names(keys.KeysOf(KeyAction.Pause)), "Start"),
        ("Press the button in focus", Names(keys.KeysOf(KeyAction.Submit)), "A"),
        ("Next / previous button", $"{Name(Focus)}, Shift+{Name(Focus)}, up, down", "d-pad up, down"),
        ("Move a slider", "left, right", "d-pad left, right"),
        ("Fullscreen", Name(Fullscreen), ""),
        ("This list", Name(Help), "View"),
        ("With the mouse", "drag anywhere to move; click a button", ""),
    ];

    private static string Names(int[] keys) => string.Join("/", keys.Where(k => k != (int)KeyboardKey.KpEnter).Select(Name));

    /// <summary>A key as the overlay and the messages name it.</summary>
    public static string Name(int key) => Name((KeyboardKey)key);

    public static string Name(KeyboardKey key) => key switch
    {
        KeyboardKey.Up => "up",
        KeyboardKey.Down => "down",
        KeyboardKey.Left => "left",
        KeyboardKey.Right => "right",
        KeyboardKey.Escape => "Esc",
        _ => key.ToString(),
    };
}
