using Raylib_cs;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// The keys and pad buttons the game reads, in one table: <see cref="RaylibInput"/> reads the input through
/// it and the F1 overlay lists it, so the two cannot disagree.
/// </summary>
internal static class Controls
{
    public static readonly KeyboardKey[] Up = [KeyboardKey.W, KeyboardKey.Up];
    public static readonly KeyboardKey[] Down = [KeyboardKey.S, KeyboardKey.Down];
    public static readonly KeyboardKey[] Left = [KeyboardKey.A, KeyboardKey.Left];
    public static readonly KeyboardKey[] Right = [KeyboardKey.D, KeyboardKey.Right];
    public static readonly KeyboardKey[] Back = [KeyboardKey.Escape];
    public static readonly KeyboardKey[] Submit = [KeyboardKey.Enter, KeyboardKey.KpEnter];
    public const KeyboardKey Focus = KeyboardKey.Tab;
    public const KeyboardKey Fullscreen = KeyboardKey.F11;
    public const KeyboardKey Help = KeyboardKey.F1;

    public const GamepadButton PadBack = GamepadButton.MiddleRight;
    public const GamepadButton PadSubmit = GamepadButton.RightFaceDown;
    public const GamepadButton PadUp = GamepadButton.LeftFaceUp;
    public const GamepadButton PadDown = GamepadButton.LeftFaceDown;
    public const GamepadButton PadLeft = GamepadButton.LeftFaceLeft;
    public const GamepadButton PadRight = GamepadButton.LeftFaceRight;

    /// <summary>What the overlay shows: each action with its keys, its pad control and the mouse's way.</summary>
    public static IReadOnlyList<(string action, string keys, string pad)> Lines() =>
    [
        ("Move the king", $"{Names(Up)} {Names(Left)} {Names(Down)} {Names(Right)}", "left stick"),
        ("Pause, back", Names(Back), "Start"),
        ("Press the button in focus", Names(Submit), "A"),
        ("Next / previous button", $"{Name(Focus)}, Shift+{Name(Focus)}, up, down", "d-pad up, down"),
        ("Move a slider", "left, right", "d-pad left, right"),
        ("Fullscreen", Name(Fullscreen), ""),
        ("This list", Name(Help), ""),
        ("With the mouse", "drag anywhere to move; click a button", ""),
    ];

    private static string Names(KeyboardKey[] keys) => string.Join("/", keys.Where(k => k != KeyboardKey.KpEnter).Select(Name));

    private static string Name(KeyboardKey key) => key switch
    {
        KeyboardKey.Up => "up",
        KeyboardKey.Down => "down",
        KeyboardKey.Left => "left",
        KeyboardKey.Right => "right",
        KeyboardKey.Escape => "Esc",
        _ => key.ToString(),
    };
}
