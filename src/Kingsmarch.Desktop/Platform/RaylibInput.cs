using System.Numerics;
using Kingsmarch.Engine;
using Raylib_cs;

namespace Kingsmarch.Desktop.Platform;

/// <summary>
/// Reads the mouse, the steering keys (WASD, arrows), a gamepad's left stick, back (Esc, start), submit (Enter,
/// A), focus moves (Tab, Shift+Tab, up and down, the d-pad) and left and right (the arrows, the d-pad) into the
/// world's input.
/// </summary>
internal static class RaylibInput
{
    public static void Feed(InputState input)
    {
        input.pointerPosition = Raylib.GetMousePosition();
        // A click shorter than a frame still counts as down for one frame, so it reaches buttons.
        input.pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        float x = Axis(KeyboardKey.D, KeyboardKey.Right) - Axis(KeyboardKey.A, KeyboardKey.Left);
        float y = Axis(KeyboardKey.W, KeyboardKey.Up) - Axis(KeyboardKey.S, KeyboardKey.Down);
        input.keyboardAxes = new Vector2(x, y);
        input.gamepadStick = Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        bool pad = Raylib.IsGamepadAvailable(0);
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)))
            input.pausePressed = true;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)))
            input.submitPressed = true;
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        if ((Raylib.IsKeyPressed(KeyboardKey.Tab) && shift) || Raylib.IsKeyPressed(KeyboardKey.Up)
            || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp)))
            input.navigation = -1;
        else if (Raylib.IsKeyPressed(KeyboardKey.Tab) || Raylib.IsKeyPressed(KeyboardKey.Down)
            || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)))
            input.navigation = 1;
        // Held, left and right repeat, so a slider can be swept from end to end.
        if (Repeated(KeyboardKey.Left) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft)))
            input.horizontal = -1;
        else if (Repeated(KeyboardKey.Right) || (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight)))
            input.horizontal = 1;
    }

    private static bool Repeated(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    private static float Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;
}
