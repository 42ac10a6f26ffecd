namespace Kingsmarch.Engine;

/// <summary>A filled rectangle, optionally showing a sprite; fills from the left up to <see cref="fillAmount"/>.</summary>
public sealed class UIImage : Behaviour, IColored
{
    public Color tint = Color.white;
    public Sprite? sprite;

    /// <summary>Part of the image shown, from the left (0..1).</summary>
    public float fillAmount = 1f;

    /// <summary>True: the image catches the pointer, so a press on it does not start the joystick.</summary>
    public bool raycastTarget;

    public Color color
    {
        get => tint;
        set => tint = value;
    }
}
