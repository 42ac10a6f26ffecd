/*
 * Checks how the joystick turns pointer, keyboard and gamepad input into its two axes, and when it
 * counts as dragging. Tests write raw values into the world's input state, step the host so that
 * the stick takes them in, and then read the stick. A value stays in force until a test changes
 * it, so letting go has to be written as well.
 */
using System.Numerics;
using Kingsmarch.Engine.Tests.Support;

namespace Kingsmarch.Engine.Tests.Input;

public sealed class JoystickTests : IDisposable
{
    private readonly HeadlessHost host = TestWorld.Create();
    private readonly Joystick stick;

    public JoystickTests() => stick = new GameObject(host.world, "Joystick").AddComponent<Joystick>();

    public void Dispose() => host.Dispose();

    private InputState Input => host.world.input.state;

    [Fact]
    public void A_pointer_drag_starts_where_it_lands_and_reads_right_and_up_as_positive()
    {
        float r = stick.radiusPixels;
        Input.pointerPosition = new Vector2(400, 300);
        Input.pointerDown = true;
        host.Step();
        Assert.True(stick.isDragging);
        // The landing point becomes the origin, so the first frame of a drag reads zero on both
        // axes.
        Assert.Equal(new Vector2(400, 300), stick.origin);
        Assert.Equal((0f, 0f), (stick.horizontal, stick.vertical));

        // Screen y grows downwards, so half a radius less in y reads as +0.5 on the vertical axis.
        Input.pointerPosition = new Vector2(400 + r / 2, 300 - r / 2);
        host.Step();
        Assert.Equal(0.5f, stick.horizontal, 4);
        Assert.Equal(0.5f, stick.vertical, 4);

        // Five radii to the left is far past the rim, and the axis is held at -1.
        Input.pointerPosition = new Vector2(400 - 5 * r, 300);
        host.Step();
        Assert.Equal(-1f, stick.horizontal, 4);
        Assert.Equal(0f, stick.vertical, 4);

        Input.pointerDown = false;
        host.Step();
        Assert.False(stick.isDragging);
        Assert.Equal((0f, 0f), (stick.horizontal, stick.vertical));
    }

    /// <summary>
    /// Both keys at once give (1, 1), of length 1.414, which is cut back to length 1. A diagonal is
    /// therefore no faster than a straight line.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    public void The_steering_keys_drive_the_axes(float x, float y, float h, float v)
    {
        Input.keyboardAxes = new Vector2(x, y);
        host.Step();
        Assert.True(stick.isDragging);
        Assert.Equal(h, stick.horizontal, 4);
        Assert.Equal(v, stick.vertical, 4);

        Input.keyboardAxes = Vector2.Zero;
        host.Step();
        Assert.False(stick.isDragging);
    }

    /// <summary>
    /// Values past the dead zone are stretched to begin at zero. The row 0.575 to 0.5 fits a zone
    /// of 0.15: (0.575 - 0.15) / 0.85 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, false)]
    [InlineData(1f, 0f, 1f, true)]
    [InlineData(0.575f, 0f, 0.5f, true)]
    public void A_gamepad_stick_counts_beyond_its_dead_zone(float x, float y, float h, bool dragging)
    {
        Input.gamepadStick = new Vector2(x, y);
        host.Step();
        Assert.Equal(dragging, stick.isDragging);
        Assert.Equal(h, stick.horizontal, 3);
    }

    [Fact]
    public void A_press_on_a_button_is_the_buttons_and_does_not_start_the_joystick()
    {
        var canvas = new GameObject(host.world, "Canvas");
        canvas.AddComponent<Canvas>();
        var b = new GameObject(host.world, "B");
        b.transform.SetParent(canvas.transform);
        UIRect r = b.AddComponent<UIRect>();
        (r.anchorMin, r.anchorMax, r.pivot, r.sizeDelta) = (Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
        b.AddComponent<UIButton>();

        Input.pointerPosition = new Vector2(50, 50);
        Input.pointerDown = true;
        host.Step();
        // The pointer leaves the button while still held down. The press belongs to where it
        // began, so the stick must not pick it up halfway.
        Input.pointerPosition = new Vector2(500, 50);
        host.Step();

        Assert.False(stick.isDragging);
    }
}
