using System.Numerics;
using Kingsmarch.Engine;
using Raylib_cs;

namespace Kingsmarch.Desktop.Platform;

/// <summary>Reads the mouse, the steering keys (WASD, arrows), a gamepad's left stick and Esc into the world's input.</summary>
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
        if (Raylib.IsKeyPressed(KeyboardKey.Escape) || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.MiddleRight)))
            input.pausePressed = true;
    }

    private static float Axis(KeyboardKey a, KeyboardKey b) => Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b) ? 1f : 0f;
}
