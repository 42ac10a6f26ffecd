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
    public static void Feed(InputState input)
    {
        input.pointerPosition = Raylib.GetMousePosition();
        // A click shorter than a frame still counts as down for one frame, so it reaches buttons.
        input.pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left);
        float x = Axis(Controls.Right) - Axis(Controls.Left);
        float y = Axis(Controls.Up) - Axis(Controls.Down);
        input.keyboardAxes = new Vector2(x, y);
        input.gamepadStick = Raylib.IsGamepadAvailable(0)
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        bool pad = Raylib.IsGamepadAvailable(0);
        if (AnyPressed(Controls.Back) || (pad && Raylib.IsGamepadButtonPressed(0, Controls.PadBack)))
            input.pausePressed = true;
        if (AnyPressed(Controls.Submit) || (pad && Raylib.IsGamepadButtonPressed(0, Controls.PadSubmit)))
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

    private static bool AnyPressed(KeyboardKey[] keys)
    {
        foreach (KeyboardKey k in keys)
        {
            if (Raylib.IsKeyPressed(k))
                return true;
        }
        return false;
    }

    private static bool Repeated(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    private static float Axis(KeyboardKey[] keys)
    {
        foreach (KeyboardKey k in keys)
        {
            if (Raylib.IsKeyDown(k))
                return 1f;
        }
        return 0f;
    }
}
