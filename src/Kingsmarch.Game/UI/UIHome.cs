using System.Globalization;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The overlay that greets the player at the start of every level: the level number and the hint to move, which
/// names the device in his hands. It goes at the first move of the joystick and for good: a pause after that
/// does not bring it back over the play. The pause button beside it is bound here.
/// </summary>
/// <remarks>The pause button is not part of the overlay's object, so it stays when the overlay goes.</remarks>
public sealed class UIHome : Manager<UIHome>
{
    public Joystick? joystick;
    public UIText? levelText;
    public InfinityAnimation? infinityAnimation;

    /// <summary>The gem counter (outside the overlay's object, so it stays on screen).</summary>
    public UIGemReward? gem;

    public UIButton? pauseButton;

    /// <summary>Opens the level select (part of the overlay: it goes with it at the first drag).</summary>
    public UIButton? levelsButton;

    /// <summary>Start the endless road, or today's daily road; shown once the campaign's last level is won.</summary>
    public UIButton? endlessButton;
    public UIButton? dailyButton;

    /// <summary>Quits the game (once confirmed), saving first.</summary>
    public UIButton? quitButton;

    /// <summary>Played when the pause button is pressed.</summary>
    public AudioClip? buttonSound;

    /// <summary>The hint's words, one per device; "{keys}" stands for the steering keys the player has.</summary>
    public UIText? hintText;
    public string pointerHint = "Drag anywhere to move";
    public string keyboardHint = "Press {keys} to move";
    public string gamepadHint = "Move with the left stick";
    public string unknownHint = "Drag, or press {keys}, to move";

    // The king has moved in this level: the overlay has done its job.
    private bool moved;
    private InputDevice hintFor = (InputDevice)(-1);
    private string hintKeys = "";

    protected override void Awake()
    {
        base.Awake();
        if (pauseButton is not null)
        {
            pauseButton.onClick += () =>
            {
                if (buttonSound is not null)
                    AudioManager.PlaySound(buttonSound, 0f);
                GameController.instance?.OnPauseButtonClick();
            };
            // Esc and the pad's start button press it too (while no popup is open).
            world.input.pauseButton = pauseButton;
        }
        if (levelsButton is not null)
        {
            levelsButton.onClick += () =>
            {
                if (buttonSound is not null)
                    AudioManager.PlaySound(buttonSound, 0f);
                UIPopupManager.ShowPopup(UIPopupManager.PopupType.LEVELS);
            };
        }
        BindRoad(endlessButton, daily: false);
        BindRoad(dailyButton, daily: true);
        if (quitButton is not null)
        {
            quitButton.onClick += () =>
            {
                if (buttonSound is not null)
                    AudioManager.PlaySound(buttonSound, 0f);
                GameQuit.Ask(world);
            };
        }
    }

    private void BindRoad(UIButton? button, bool daily)
    {
        if (button is null)
            return;
        button.onClick += () =>
        {
            if (buttonSound is not null)
                AudioManager.PlaySound(buttonSound, 0f);
            if (LevelSource.Of(world).StartRoad(daily))
                PlayFlow.Of(world).Reload();
        };
    }

    /// <summary>Shows the overlay for a freshly loaded level.</summary>
    public static void Init() => instance?._Init();

    /// <summary>Hides the overlay and the off-screen indicators (the pause popup does).</summary>
    public static void Hide() => instance?._Hide();

    /// <summary>Shows the off-screen indicators again, and the overlay too while the king has not moved yet.</summary>
    public static void Show() => instance?._Show();

    /// <summary>Shows or hides the pause button.</summary>
    public static void ActivatePauseButton(bool isEnabled) => instance?.pauseButton?.gameObject.SetActive(isEnabled);

    private void _Init()
    {
        moved = false;
        if (levelText is not null)
            levelText.text = LevelSource.Of(world).level.title;
        bool offered = EndlessRoad.Of(world).offered;
        endlessButton?.gameObject.SetActive(offered);
        dailyButton?.gameObject.SetActive(offered);
        if (infinityAnimation is not null)
        {
            infinityAnimation.gameObject.SetActive(true);
            infinityAnimation.StartAnimation();
        }
        gameObject.SetActive(true);
        RefreshHint();
    }

    private void _Hide()
    {
        gameObject.SetActive(false);
        world.indicators.enabled = false;
    }

    private void _Show()
    {
        if (!moved)
            gameObject.SetActive(true);
        world.indicators.enabled = true;
    }

    protected override void Update()
    {
        if (joystick is { isDragging: true })
        {
            moved = true;
            gameObject.SetActive(false);
            return;
        }
        RefreshHint();
    }

    // The words change only when the device or the keys do, so the overlay allocates nothing while it waits.
    private void RefreshHint()
    {
        InputDevice device = world.input.state.device;
        string keys = world.platform.moveKeys;
        if (device == hintFor && ReferenceEquals(keys, hintKeys))
            return;
        hintFor = device;
        hintKeys = keys;
        string words = device switch
        {
            InputDevice.Pointer => pointerHint,
            InputDevice.Keyboard => keyboardHint,
            InputDevice.Gamepad => gamepadHint,
            _ => unknownHint,
        };
        if (hintText is not null)
            hintText.text = words.Replace("{keys}", keys, StringComparison.Ordinal);
        // The hand draws a drag: it belongs to the mouse (and to a player not known yet).
        infinityAnimation?.SetHandShown(device is InputDevice.Pointer or InputDevice.Unknown);
    }
}
