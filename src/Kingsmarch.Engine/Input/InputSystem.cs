namespace Kingsmarch.Engine;

/// <summary>The world's input: the raw state the host writes, widgets' pointer handling, then the joysticks.</summary>
public sealed class InputSystem
{
    internal readonly List<Joystick> joysticks = new(1);

    internal InputSystem(World world) => ui = new UIPointer(world);

    /// <summary>This frame's raw input.</summary>
    public InputState state { get; } = new();

    /// <summary>Pointer handling of widgets (hover, press, click, drag).</summary>
    public UIPointer ui { get; }

    /// <summary>The button Esc presses while no popup is open (the scene's pause button); null when the scene has none.</summary>
    public UIButton? pauseButton { get; set; }

    /// <summary>Keyboard and gamepad focus on the open popups' buttons.</summary>
    public UIFocus focus { get; } = new();

    /// <summary>The first enabled joystick, or null.</summary>
    public Joystick? joystick => joysticks.Count > 0 ? joysticks[0] : null;

    internal void Run()
    {
        state.BeginFrame();
        bool taken = ui.Process(state);
        for (int i = 0; i < joysticks.Count; i++)
            joysticks[i].Read(state, taken);
        focus.Process(state, pauseButton);
        state.EndFrame();
    }
}
