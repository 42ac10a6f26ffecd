/*
 * Ties the sliders to the stored display settings in both directions: Init loads the store into
 * the widgets, and the handlers subscribed in Awake write each change back. Init sets values
 * without notifying, so opening the popup saves nothing. The frame cap and interface size sliders
 * hold an index into PersistenceManager's lists, not the value itself, and loading and changing
 * share the methods that write the text beside them.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The display settings a PC player expects: borderless fullscreen, V-sync, a frame cap, whether losing the
/// window's focus pauses the game, and the interface's size. Stored as they change and applied at once.
/// </summary>
public sealed class UIDisplaySettings : UIPopup
{
    /// <summary>Switches: 0 off, 1 on.</summary>
    public UISlider? fullscreenSwitch;
    public UISlider? vSyncSwitch;
    public UISlider? pauseOnFocusLossSwitch;

    /// <summary>A step per offered cap (<see cref="PersistenceManager.FrameCaps"/>), its value shown beside it.</summary>
    public UISlider? frameCapSlider;
    public UIText? frameCapText;

    /// <summary>A step per offered interface size (<see cref="PersistenceManager.UIScales"/>), its percent shown beside it.</summary>
    public UISlider? uiScaleSlider;
    public UIText? uiScaleText;

    public UIButton? closeButton;

    protected override void Awake()
    {
        Bind(closeButton, Close);
        // Exactly 1 is stored as on; any other value is stored as off.
        if (fullscreenSwitch is not null)
            fullscreenSwitch.onValueChanged += v => PersistenceManager.SaveFullscreen(world.store, v == 1f);
        if (vSyncSwitch is not null)
            vSyncSwitch.onValueChanged += v => PersistenceManager.SaveVSync(world.store, v == 1f);
        if (pauseOnFocusLossSwitch is not null)
            pauseOnFocusLossSwitch.onValueChanged += v => PersistenceManager.SavePauseOnFocusLoss(world.store, v == 1f);
        if (frameCapSlider is not null)
            frameCapSlider.onValueChanged += OnFrameCapChanged;
        if (uiScaleSlider is not null)
            uiScaleSlider.onValueChanged += OnUIScaleChanged;
    }

    public override void Init()
    {
        fullscreenSwitch?.SetValueWithoutNotify(PersistenceManager.GetFullscreen(world.store) ? 1f : 0f);
        vSyncSwitch?.SetValueWithoutNotify(PersistenceManager.GetVSync(world.store) ? 1f : 0f);
        pauseOnFocusLossSwitch?.SetValueWithoutNotify(PersistenceManager.GetPauseOnFocusLoss(world.store) ? 1f : 0f);
        // IndexOf gives -1 for a stored cap that is not offered; the slider then shows step 0, and
        // the store keeps its value.
        int step = Math.Max(0, PersistenceManager.FrameCaps.IndexOf(PersistenceManager.GetFrameCap(world.store)));
        frameCapSlider?.SetValueWithoutNotify(step);
        ShowFrameCap(step);
        int sizeStep = Math.Max(0, PersistenceManager.UIScales.IndexOf(PersistenceManager.GetUIScale(world.store)));
        uiScaleSlider?.SetValueWithoutNotify(sizeStep);
        ShowUIScale(sizeStep);
    }

    private void OnUIScaleChanged(float value)
    {
        // Rounds the slider's float to a step, so 1.8 becomes 2, and clamps it to the list. The
        // list needs at least one entry, or Math.Clamp throws on an upper bound of -1.
        int step = Math.Clamp((int)MathF.Round(value), 0, PersistenceManager.UIScales.Length - 1);
        PersistenceManager.SaveUIScale(world.store, PersistenceManager.UIScales[step]);
        // Sizes are kept in percent, so 125 would become a scale of 1.25, applied while the popup
        // is open.
        world.ui.scale = PersistenceManager.UIScales[step] / 100f;
        ShowUIScale(step);
    }

    /// <summary>
    /// The step must be a valid index; it is not checked here, as both callers bound it first.
    /// </summary>
    private void ShowUIScale(int step)
    {
        if (uiScaleText is not null)
            uiScaleText.text = PersistenceManager.UIScales[step].ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
    }

    private void OnFrameCapChanged(float value)
    {
        int step = Math.Clamp((int)MathF.Round(value), 0, PersistenceManager.FrameCaps.Length - 1);
        PersistenceManager.SaveFrameCap(world.store, PersistenceManager.FrameCaps[step]);
        ShowFrameCap(step);
    }

    private void ShowFrameCap(int step)
    {
        if (frameCapText is not null)
        {
            int cap = PersistenceManager.FrameCaps[step];
            // A cap of 0 is shown as a word, any other as its number.
            frameCapText.text = cap == 0 ? "Display" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
