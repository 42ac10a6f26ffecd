using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// A small question over the other popups before something that cannot be undone (giving up a level, starting
/// again from level 1): "No" has the focus and back presses it; only "Yes" goes on.
/// </summary>
public sealed class UIConfirmPopup : UIPopup
{
    public UIText? questionText;
    public UIButton? yesButton;
    public UIButton? noButton;

    private Action? onYes;

    protected override void Awake()
    {
        Bind(yesButton, OnYes);
        Bind(noButton, Close);
    }

    /// <summary>Opens the question; <paramref name="yes"/> runs after it has closed, and only on "Yes".</summary>
    public static UIConfirmPopup? Ask(string question, Action yes)
    {
        if (UIPopupManager.ShowPopup(UIPopupManager.PopupType.CONFIRM) is not UIConfirmPopup popup)
            return null;
        popup.onYes = yes;
        if (popup.questionText is not null)
            popup.questionText.text = question;
        return popup;
    }

    private void OnYes()
    {
        Action? yes = onYes;
        onYes = null;
        Close();
        yes?.Invoke();
    }
}
