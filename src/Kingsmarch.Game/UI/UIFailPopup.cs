using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>The popup after the player's king died: restart plays the same level again.</summary>
public sealed class UIFailPopup : UIPopup
{
    public UIButton? restartButton;

    protected override void Awake() => Bind(restartButton, OnRestartButtonClick);

    public void OnRestartButtonClick()
    {
        PlayFlow.Of(world).Reload();
        Close();
    }
}
