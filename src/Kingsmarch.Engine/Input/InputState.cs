using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>The kind of device the player last used: hints name the input in his hands.</summary>
public enum InputDevice { Unknown, Pointer, Keyboard, Gamepad }

/// <summary>
/// The raw input of the current frame, written by the host before each <see cref="World.Step"/>:
/// the pointer (mouse or touch), the keyboard's steering keys folded into two axes, a gamepad's left stick
/// and the pause key. Game code reads the joystick and widgets instead.
/// </summary>
public sealed class InputState
{
    private bool wasDown;

    /// <summary>Pointer position in window pixels, y down from the top-left corner.</summary>
    public Vector2 pointerPosition { get; set; }

    /// <summary>True while the pointer's main button (or a touch) is held.</summary>
    public bool pointerDown { get; set; }

    /// <summary>True in the frame the pointer went down.</summary>
    public bool pointerPressed { get; private set; }

    /// <summary>True in the frame the pointer went up.</summary>
    public bool pointerReleased { get; private set; }

    /// <summary>Steering keys (WASD, arrows) as axes in -1..1: x right, y up.</summary>
    public Vector2 keyboardAxes { get; set; }

    /// <summary>A gamepad's left stick in -1..1: x right, y up (the host flips the device's y).</summary>
    public Vector2 gamepadStick { get; set; }

    /// <summary>Scripted joystick input (automation): while set, the joystick is dragged with these axes and ignores the devices.</summary>
    public Vector2? scriptedStick { get; set; }

    /// <summary>True in the frame the pause or back key (Esc, the pad's start button) was pressed.</summary>
    public bool pausePressed { get; set; }

    /// <summary>True in the frame the submit key (Enter, the pad's A) was pressed: it presses the focused button.</summary>
    public bool submitPressed { get; set; }

    /// <summary>Focus moves this frame: +1 to the next widget (Tab, down), -1 to the previous (Shift+Tab, up), 0 none.</summary>
    public int navigation { get; set; }

    /// <summary>
    /// Left (-1) or right (+1) this frame (arrows, the d-pad): steps a focused slider, and otherwise moves the
    /// focus like <see cref="navigation"/>.
    /// </summary>
    public int horizontal { get; set; }

    /// <summary>
    /// The device the player used last (the host says, from what moved or was pressed); stays as it was while
    /// nothing is touched, and <see cref="InputDevice.Unknown"/> until something is.
    /// </summary>
    public InputDevice device { get; set; }

    /// <summary>Works out the pointer edges for this frame; the world calls it at the start of the input phase.</summary>
    internal void BeginFrame()
    {
        pointerPressed = pointerDown && !wasDown;
        pointerReleased = !pointerDown && wasDown;
        wasDown = pointerDown;
    }

    /// <summary>Clears the one-frame flags after the input phase.</summary>
    internal void EndFrame()
    {
        pausePressed = false;
        submitPressed = false;
        navigation = 0;
        horizontal = 0;
    }
}
