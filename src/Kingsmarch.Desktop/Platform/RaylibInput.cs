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
        input.pointerPosition = Raylib.GetMousePosition();
        // A click shorter than a frame still counts as down for one frame, so it reaches buttons.
        input.pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.keyboardAxes = Axes(keys, k => Raylib.IsKeyDown((KeyboardKey)k));
        input.gamepadStick = Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        bool pad = Raylib.IsGamepadAvailable(0);
        if (AnyPressed(keys.KeysOf(KeyAction.Pause)) || (pad && Raylib.IsGamepadButtonPressed(0, Controls.PadBack)))
            input.pausePressed = true;
        if (AnyPressed(keys.KeysOf(KeyAction.Submit)) || (pad && Raylib.IsGamepadButtonPressed(0, Controls.PadSubmit)))
            input.submitPressed = true;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((Raylib.IsKeyPressed(Controls.Focus) && shift) || Raylib.IsKeyPressed(KeyboardKey.Up)
            || (pad && Raylib.IsGamepadButtonPressed(0, Controls.PadUp)))
            input.navigation = -1;
        else if (Raylib.IsKeyPressed(Controls.Focus) || Raylib.IsKeyPressed(KeyboardKey.Down)
            || (pad && Raylib.IsGamepadButtonPressed(0, Controls.PadDown)))
            input.navigation = 1;
        // Held, left and right repeat, so a slider can be swept from end to end.
        if (Repeated(KeyboardKey.Left) || (pad && Raylib.IsGamepadButtonPressed(0, Controls.PadLeft)))
            input.horizontal = -1;
        else if (Repeated(KeyboardKey.Right) || (pad && Raylib.IsGamepadButtonPressed(0, Controls.PadRight)))
            input.horizontal = 1;
    }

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
