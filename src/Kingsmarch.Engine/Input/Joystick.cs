using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// The floating on-screen joystick: it appears where a pointer drag starts and reads the drag as two axes
/// in -1..1. The steering keys and a gamepad's left stick drive it too.
/// </summary>
/// <remarks>
/// Updated in the input phase, before any <c>Update</c>. A drag that starts on an interactive widget is
/// the widget's, not the joystick's. Vertical is positive when the pointer moves up the screen.
/// </remarks>
public sealed class Joystick : Behaviour
{
    /// <summary>Deflection radius as a fraction of the window height.</summary>
    public float radiusFraction = 0.09f;

    /// <summary>Stick deflection below which a gamepad counts as untouched.</summary>
    public float gamepadDeadZone = 0.15f;

    /// <summary>Horizontal axis in -1..1 (right positive).</summary>
    public float horizontal { get; private set; }

    /// <summary>Vertical axis in -1..1 (up positive).</summary>
    public float vertical { get; private set; }

    /// <summary>True while the joystick is being moved by the pointer, the keys or the gamepad.</summary>
    public bool isDragging { get; private set; }

    /// <summary>True while a pointer drag holds it (the desktop then draws it).</summary>
    public bool isPointerDragging { get; private set; }

    /// <summary>Where the current pointer drag started, in window pixels.</summary>
    public Vector2 origin { get; private set; }

    /// <summary>Deflection radius in window pixels.</summary>
    public float radiusPixels => MathF.Max(1f, radiusFraction * world.screen.height);

    /// <summary>Where the knob is drawn, in window pixels.</summary>
    public Vector2 knobPosition => origin + new Vector2(horizontal, -vertical) * radiusPixels;

    protected override void OnEnable() => world.input.joysticks.Add(this);

    protected override void OnDisable()
    {
        world.input.joysticks.Remove(this);
        Release();
    }

    private void Release()
    {
        horizontal = vertical = 0f;
        isDragging = isPointerDragging = false;
    }

    /// <summary>Reads this frame's input; <paramref name="pointerTaken"/> says a widget claimed the pointer press.</summary>
    internal void Read(InputState input, bool pointerTaken)
    {
        if (input.pointerPressed && !pointerTaken)
        {
            isPointerDragging = true;
            origin = input.pointerPosition;
        }
        if (!input.pointerDown)
            isPointerDragging = false;

        Vector2 axes;
        if (input.scriptedStick is Vector2 scripted)
        {
            isPointerDragging = false;
            axes = scripted.LengthSquared() > 1f ? Vector2.Normalize(scripted) : scripted;
            horizontal = axes.X;
            vertical = axes.Y;
            isDragging = true;
            return;
        }
        if (isPointerDragging)
        {
            Vector2 d = (input.pointerPosition - origin) / radiusPixels;
            axes = new Vector2(d.X, -d.Y);
        }
        else
        {
            Vector2 pad = input.gamepadStick;
            float padLength = pad.Length();
            pad = padLength > gamepadDeadZone ? pad / padLength * MathF.Min(1f, (padLength - gamepadDeadZone) / (1f - gamepadDeadZone)) : Vector2.Zero;
            Vector2 keys = input.keyboardAxes;
            axes = pad.LengthSquared() >= keys.LengthSquared() ? pad : keys;
        }
        if (axes.LengthSquared() > 1f)
            axes = Vector2.Normalize(axes);
        horizontal = axes.X;
        vertical = axes.Y;
        isDragging = isPointerDragging || axes.LengthSquared() > 0f;
    }
}
