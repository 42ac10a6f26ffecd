using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>The base of every popup: opened by <see cref="UIPopupManager"/>, set up once by <see cref="Init"/>, closed through the manager.</summary>
public class UIPopup : Behaviour
{
    /// <summary>Closes this popup.</summary>
    public virtual void Close() => UIPopupManager.ClosePopup(this);

    /// <summary>Runs once, right after the popup was made and registered.</summary>
    public virtual void Init() { }

    /// <summary>Played when any of the popup's buttons is pressed.</summary>
    public AudioClip? buttonSound;

    /// <summary>Binds a button of the template to a handler (nothing when the template has no such button).</summary>
    protected void Bind(UIButton? button, Action handler)
    {
        if (button is null)
            return;
        button.onClick += () =>
        {
            if (buttonSound is not null)
                AudioManager.PlaySound(buttonSound, 0f);
            handler();
        };
    }
}
