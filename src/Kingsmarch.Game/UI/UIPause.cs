using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The pause popup: time stops while it is open; play goes on, give up restarts the level (once confirmed),
/// settings and the level select open above it.
/// </summary>
public sealed class UIPause : UIPopup
{
    public UIText? title;
    public UIButton? settingButton;
    public UIButton? levelsButton;
    public UIButton? playButton;
    public UIButton? giveUpButton;
    public UIButton? closeButton;

    /// <summary>Quits the game (once confirmed), saving first.</summary>
    public UIButton? quitButton;

    protected override void Awake()
    {
        Bind(settingButton, OnSettingButtonClick);
        Bind(levelsButton, () => UIPopupManager.ShowPopup(UIPopupManager.PopupType.LEVELS));
        Bind(playButton, OnPlayButtonClick);
        Bind(giveUpButton, AskGiveUp);
        Bind(closeButton, OnCloseButtonClick);
        Bind(quitButton, () => GameQuit.Ask(world));
    }

    public override void Init()
    {
        PlayFlow.Of(world)?.Pause();
        if (title is not null)
            title.text = LevelSource.Of(world).level.title;
        UIHome.Hide();
    }

    public void OnSettingButtonClick() => UIPopupManager.ShowPopup(UIPopupManager.PopupType.SETTING);

    public void OnPlayButtonClick()
    {
        Close();
        PlayFlow.Of(world)?.Resume();
    }

    /// <summary>Give up asks first: the level's progress would be lost.</summary>
    public void AskGiveUp()
    {
        if (UIConfirmPopup.Ask("Give up this level?\n<size=24>You start it again from the beginning.</size>", OnGiveUpButtonClick) is null)
            OnGiveUpButtonClick();
    }

    public void OnGiveUpButtonClick()
    {
        Close();
        PlayFlow.Of(world).Reload();
    }

    /// <summary>Closes the popup and leaves time as it is: the game stays frozen until a button or a level load starts it.</summary>
    public void OnCloseButtonClick() => Close();

    public override void Close()
    {
        UIHome.Show();
        UIPopupManager.ClosePopup(this);
    }
}
