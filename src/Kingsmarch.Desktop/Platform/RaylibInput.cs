using System.Numerics;
using Kingsmarch.Engine;
using Raylib_cs;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Reads the mouse, the steering keys, a gamepad's left stick, back, submit, focus moves and left and right into
/// the world's input, by the table in <see cref="Controls"/>.
/// </summary>
internal static class RaylibInput
{
    public static void Feed(InputState input, KeyBindings keys)
    {
        Vector2 wasAt = input.pointerPosition;
        input.pointerPosition = Raylib.GetMousePosition();
        // A click shorter than a frame still counts as down for one frame, so it reaches buttons.
        input.pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.keyboardAxes = Axes(keys, k => Raylib.IsKeyDown((KeyboardKey)k));
        input.gamepadStick = Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        bool pad = Raylib.IsGamepadAvailable(0);
        bool keyPause = AnyPressed(keys.KeysOf(KeyAction.Pause)), padPause = pad && Raylib.IsGamepadButtonPressed(0, Controls.PadBack);
        if (keyPause || padPause)
            input.pausePressed = true;
        bool keySubmit = AnyPressed(keys.KeysOf(KeyAction.Submit)), padSubmit = pad && Raylib.IsGamepadButtonPressed(0, Controls.PadSubmit);
        if (keySubmit || padSubmit)
            input.submitPressed = true;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool keyUp = (Raylib.IsKeyPressed(Controls.Focus) && shift) || Raylib.IsKeyPressed(KeyboardKey.Up);
        bool keyDown = Raylib.IsKeyPressed(Controls.Focus) || Raylib.IsKeyPressed(KeyboardKey.Down);
        bool padUp = pad && Raylib.IsGamepadButtonPressed(0, Controls.PadUp), padDown = pad && Raylib.IsGamepadButtonPressed(0, Controls.PadDown);
        if (keyUp || padUp)
            input.navigation = -1;
        else if (keyDown || padDown)
            input.navigation = 1;
        // Held, left and right repeat, so a slider can be swept from end to end.
        bool keyLeft = Repeated(KeyboardKey.Left), keyRight = Repeated(KeyboardKey.Right);
        bool padLeft = pad && Raylib.IsGamepadButtonPressed(0, Controls.PadLeft), padRight = pad && Raylib.IsGamepadButtonPressed(0, Controls.PadRight);
        if (keyLeft || padLeft)
            input.horizontal = -1;
        else if (keyRight || padRight)
            input.horizontal = 1;

        bool keysUsed = input.keyboardAxes != Vector2.Zero || keyPause || keySubmit || keyUp || keyDown || keyLeft || keyRight;
        bool padUsed = input.gamepadStick.LengthSquared() > PadTouched * PadTouched || padPause || padSubmit || padUp || padDown || padLeft || padRight;
        // Before the first frame there is no position to have moved from.
        bool pointerUsed = input.pointerDown || (wasAt != Vector2.Zero && input.pointerPosition != wasAt);
        input.device = LastDevice(input.device, pointerUsed, keysUsed, padUsed);
    }

    // A stick pushed this far is being used, not resting off centre.
    private const float PadTouched = 0.3f;

    /// <summary>The device in the player's hands: what was used this frame (the pad, then the keys, then the mouse), else the one before.</summary>
    public static InputDevice LastDevice(InputDevice previous, bool pointerUsed, bool keysUsed, bool padUsed) =>
        padUsed ? InputDevice.Gamepad : keysUsed ? InputDevice.Keyboard : pointerUsed ? InputDevice.Pointer : previous;

    private static bool AnyPressed(int[] keys)
    {
        foreach (int k in keys)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)k))
                return true;
        }
        return false;
    }

    private static bool Repeated(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    /// <summary>The keyboard's stick, from the keys held (<paramref name="isDown"/> asks about one key).</summary>
    public static Vector2 Axes(KeyBindings keys, Func<int, bool> isDown) => new(
        Axis(keys.KeysOf(KeyAction.MoveRight), isDown) - Axis(keys.KeysOf(KeyAction.MoveLeft), isDown),
        Axis(keys.KeysOf(KeyAction.MoveUp), isDown) - Axis(keys.KeysOf(KeyAction.MoveDown), isDown));

    private static float Axis(int[] keys, Func<int, bool> isDown)
    {
        foreach (int k in keys)
        {
            if (isDown(k))
                return 1f;
        }
        return 0f;
    }
}
