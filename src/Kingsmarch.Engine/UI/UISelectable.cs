namespace Kingsmarch.Engine;

/// <summary>A widget the keyboard and gamepad focus can rest on: a button or a slider.</summary>
public abstract class UISelectable : Behaviour
{
    public bool interactable = true;

    /// <summary>True while the keyboard and gamepad focus is on this widget.</summary>
    public bool focused { get; internal set; }

    protected override void OnDisable() => focused = false;
}
