using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The settings popup: music and effect volumes in decibels and the haptics switch, applied at once while it is
/// open and stored when it closes; the anti-aliasing switch, which the window takes when it next opens; and the
/// reset that starts the game again from level 1.
/// </summary>
public sealed class UISettings : UIPopup
{
    /// <summary>Used as a switch: 0 off, 1 on.</summary>
    public UISlider? hapticSlider;

    /// <summary>Decibels, written to the mixer unchanged.</summary>
    public UISlider? soundFXSlider;

    /// <summary>Decibels, written to the mixer unchanged.</summary>
    public UISlider? musicSlider;

    public UIImage? musicIcon;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;
    public UIImage? sfxIcon;
    public Sprite? sfxOnSprite;
    public Sprite? sfxOffSprite;
    public UIImage? hapticIcon;
    public Sprite? hapticOnSprite;
    public Sprite? hapticOffSprite;
    /// <summary>Used as a switch: 0 off, 1 on. Until the player moves it, the window picks for itself.</summary>
    public UISlider? antiAliasingSlider;

    /// <summary>Shown while the switch differs from what the window draws with: it applies from the next start.</summary>
    public UIText? antiAliasingNote;

    /// <summary>Shows the game's version in the popup's corner.</summary>
    public UIText? versionText;

    /// <summary>Opens the display settings above this popup.</summary>
    public UIButton? displayButton;

    public UIButton? closeButton;
    public UIButton? resetButton;

    /// <summary>Played when the effect volume changes, at the new volume.</summary>
    public AudioClip? sampleSound;

    private const double SampleSeconds = 0.15;
    private double lastSample = double.NegativeInfinity;

    protected override void Awake()
    {
        if (soundFXSlider is not null)
            soundFXSlider.onValueChanged += OnSoundSliderChanged;
        if (musicSlider is not null)
            musicSlider.onValueChanged += OnMusicSliderChanged;
        if (hapticSlider is not null)
            hapticSlider.onValueChanged += OnHapticSliderChanged;
        if (antiAliasingSlider is not null)
            antiAliasingSlider.onValueChanged += OnAntiAliasingSliderChanged;
        Bind(closeButton, Close);
        Bind(displayButton, () => UIPopupManager.ShowPopup(UIPopupManager.PopupType.DISPLAY));
        Bind(resetButton, AskReset);
    }

    /// <summary>The sliders take the stored values, then the icons follow them.</summary>
    public override void Init()
    {
        soundFXSlider?.SetValueWithoutNotify(PersistenceManager.GetSFXVolume(world.store));
        musicSlider?.SetValueWithoutNotify(PersistenceManager.GetMusicVolume(world.store));
        hapticSlider?.SetValueWithoutNotify(PersistenceManager.GetHaptic(world.store) ? 1f : 0f);
        if (versionText is not null)
            versionText.text = "v" + GameAssembly.version;
        antiAliasingChanged = false;
        antiAliasingSlider?.SetValueWithoutNotify(PersistenceManager.GetAntiAliasing(world.store) ?? world.platform.antiAliasing ? 1f : 0f);
        UpdateAntiAliasingNote();
        UpdateSFXSprite(soundFXSlider?.value ?? 0f);
        UpdateMusicSprite(musicSlider?.value ?? 0f);
        UpdateHapticSprite(hapticSlider?.value ?? 0f);
    }

    public void OnSoundSliderChanged(float value)
    {
        world.audio.SetFloat("sfxVolume", value);
        UpdateSFXSprite(value);
        // The new level is heard at once (a drag plays it a few times a second, not every frame).
        double now = world.clock.unscaledTimeAsDouble;
        if (sampleSound is not null && now - lastSample >= SampleSeconds)
        {
            lastSample = now;
            AudioManager.PlaySound(sampleSound, 0f);
        }
    }

    public void OnMusicSliderChanged(float value)
    {
        world.audio.SetFloat("musicVolume", value);
        UpdateMusicSprite(value);
    }

    public void OnHapticSliderChanged(float value)
    {
        HapticManager.EnableHapticFeedback(value == 1f);
        UpdateHapticSprite(value);
    }

    private bool antiAliasingChanged;

    public void OnAntiAliasingSliderChanged(float value)
    {
        antiAliasingChanged = true;
        UpdateAntiAliasingNote();
    }

    private void UpdateAntiAliasingNote()
    {
        if (antiAliasingNote is not null && antiAliasingSlider is not null)
            antiAliasingNote.gameObject.SetActive(antiAliasingSlider.value == 1f != world.platform.antiAliasing);
    }

    /// <summary>Closes first, then stores the haptics, the music, the effect volume and a changed anti-aliasing.</summary>
    public override void Close()
    {
        UIPopupManager.ClosePopup(this);
        PersistenceManager.SaveHaptic(world.store, !HapticManager.IsHapticFeedbackEnabled());
        if (antiAliasingChanged && antiAliasingSlider is not null)
            PersistenceManager.SaveAntiAliasing(world.store, antiAliasingSlider.value == 1f);
        if (musicSlider is not null)
            PersistenceManager.SaveMusicVolume(world.store, musicSlider.value);
        if (soundFXSlider is not null)
            PersistenceManager.SaveSFXVolume(world.store, soundFXSlider.value);
    }

    /// <summary>Starting again from level 1 asks first: every level won would be lost.</summary>
    public void AskReset()
    {
        if (UIConfirmPopup.Ask("Start again from level 1?\n<size=24>The levels you have won are lost.</size>", ResetLevel) is null)
            ResetLevel();
    }

    /// <summary>Back to level 1: stored, every popup closed (each in its own way), the scene reloaded; a road being played ends.</summary>
    public void ResetLevel()
    {
        LevelSource.Of(world).StartAgainFromLevel1();
        UIPopupManager.CloseAllPopups();
        PlayFlow.Of(world).Reload();
    }

    private void UpdateSFXSprite(float value) => ShowIcon(sfxIcon, soundFXSlider, value, sfxOnSprite, sfxOffSprite);

    private void UpdateMusicSprite(float value) => ShowIcon(musicIcon, musicSlider, value, musicOnSprite, musicOffSprite);

    private void UpdateHapticSprite(float value) => ShowIcon(hapticIcon, hapticSlider, value, hapticOnSprite, hapticOffSprite);

    // The off sprite exactly at the slider's minimum, the on sprite anywhere else.
    private static void ShowIcon(UIImage? icon, UISlider? slider, float value, Sprite? on, Sprite? off)
    {
        if (icon is not null)
            icon.sprite = slider is not null && value == slider.minValue ? off : on;
    }
}
