/*
 * Plays through the popups and HUD of the real scene by the ways a player has: Esc, Enter, focus
 * moves and button presses. Start makes the world and installs the scene. The helpers then set one
 * input field and step once, and Open gives the active popups, oldest first, so a popup opened
 * from the pause popup is Open[1]. Results are read from the store, the clock, the focus and
 * GameController.instance. What a restart replaces has to be fetched again after a few frames.
 */
using Kingsmarch.Engine;

namespace Kingsmarch.Game.Tests.UI;

/// <summary>The screens of play in the shipped game scene, run headless on a fresh data folder.</summary>
public sealed class ScreensTests : IDisposable
{
    private readonly TempFolder dataFolder = new("km-screens-", create: false);
    private string data => dataFolder.path;
    /// <summary>
    /// A private copy of the game's content, because some tests here add, break or delete popup
    /// templates. xUnit makes a new instance for each test, so one test's changes do not reach
    /// another.
    /// </summary>
    private readonly string content = RepoContent.Copy("km-screens-content-");
    private HeadlessHost? host;

    public void Dispose()
    {
        // The host goes first, as its world works on both folders that are deleted after it.
        host?.Dispose();
        Directory.Delete(content, recursive: true);
        dataFolder.Dispose();
    }

    private World world => host!.world;

    private HeadlessHost Start(int level = 1)
    {
        // The TempFolder was made with create: false, so the folder has to be made before a world
        // stores anything in it.
        Directory.CreateDirectory(data);
        // A first, short-lived host writes the level and is disposed before the real one is
        // created, so the level arrives through the data folder, as from an earlier session. For
        // level 1 nothing is written, and the tests that look for missing keys find an untouched
        // store.
        if (level != 1)
        {
            using HeadlessHost seed = GameWorld.Create(dataDirectory: data);
            seed.world.store.SetInt("Level", level);
        }
        host = GameWorld.Create(contentRoot: content, dataDirectory: data);
        Assert.True(GameScene.Install(host.world), GameController.contentError);
        host.Run(3);
        return host;
    }

    /// <summary>
    /// Asks the manager at each use, so an index such as Open[1] refers to the popups active at
    /// that moment.
    /// </summary>
    private static IReadOnlyList<UIPopup> Open => UIPopupManager.GetActivePopups();

    private void PressEsc()
    {
        world.input.state.pausePressed = true;
        host!.Step();
    }

    /// <summary>
    /// Enter acts on whatever has the focus, so the focus must already be where the test wants it.
    /// </summary>
    private void PressEnter()
    {
        world.input.state.submitPressed = true;
        host!.Step();
    }

    [Fact]
    public void Esc_pauses_once_and_a_second_Esc_plays_on()
    {
        Start();
        Assert.True(UIHome.instance!.gameObject.activeSelf);

        PressEsc();
        UIPause pause = Assert.IsType<UIPause>(Assert.Single(Open));
        Assert.Equal(0f, world.clock.timeScale);
        Assert.Equal(GameController.PlayState.Paused, GameController.instance!.playState);
        Assert.Equal("Level 1", pause.title!.text);
        Assert.False(UIHome.instance.gameObject.activeSelf);
        Assert.False(world.indicators.enabled);
        // The play button has the focus from the start, so Enter alone would go on with the game.
        Assert.Same(pause.playButton, world.input.focus.focused);

        PressEsc();
        Assert.Empty(Open);
        Assert.Equal(1f, world.clock.timeScale);
        // The king has not moved yet, so the start overlay comes back together with the play.
        Assert.True(UIHome.instance.gameObject.activeSelf);
        Assert.True(world.indicators.enabled);
    }

    [Fact]
    public void Quit_asks_first_then_saves_and_asks_the_window_to_close_from_the_pause_popup_and_the_start()
    {
        Start();
        // Put into the store only. Nothing here saves it, so finding it in the file at the end
        // shows that quitting did.
        world.store.SetInt("Gem", 41);
        // From the start overlay: "No" has the focus and changes nothing.
        UIHome.instance!.quitButton!.Press();
        // The step gives the new popup the focus that the next lines look at.
        host!.Step();
        UIConfirmPopup ask = Assert.IsType<UIConfirmPopup>(Assert.Single(Open));
        Assert.Same(ask.noButton, world.input.focus.focused);
        ask.noButton!.Press();
        host.Step();
        Assert.Empty(Open);
        Assert.False(world.platform.quitRequested);

        PressEsc();
        var pause = Assert.IsType<UIPause>(Assert.Single(Open));
        pause.quitButton!.Press();
        ((UIConfirmPopup)Open[1]).yesButton!.Press();
        // Quitting only raises a request, so the world is still running when the file is read
        // next. Carriage returns are removed there, so the text compares the same whatever line
        // endings the platform writes.
        Assert.True(world.platform.quitRequested);
        // Saved at once, as the window's close button would: the file holds what the game had.
        Assert.Contains("\"Gem\": {\n      \"int\": 41", File.ReadAllText(Path.Combine(data, "store.json")).Replace("\r", ""), StringComparison.Ordinal);
    }

    [Fact]
    public void The_pause_popups_close_button_leaves_time_frozen_and_give_up_starts_the_level_again()
    {
        Start();
        GameController.instance!.OnPauseButtonClick();
        ((UIPause)Open[0]).closeButton!.Press();
        Assert.Empty(Open);
        // The close button takes the popup away but does not start the clock, unlike the play
        // button.
        Assert.Equal(0f, world.clock.timeScale);

        // Pausing has to work from this frozen state too, and gives a fresh pause popup to go on
        // with.
        GameController.instance.OnPauseButtonClick();
        ((UIPause)Open[0]).giveUpButton!.Press();
        host!.Step();
        // Give up asks first; "No" has the focus and changes nothing.
        UIConfirmPopup ask = Assert.IsType<UIConfirmPopup>(Open[1]);
        Assert.Same(ask.noButton, world.input.focus.focused);
        ask.noButton!.Press();
        // "No" closes only the question; the pause popup beneath it and the frozen time stay.
        Assert.IsType<UIPause>(Assert.Single(Open));
        Assert.Equal(0f, world.clock.timeScale);
        ((UIPause)Open[0]).giveUpButton!.Press();
        ((UIConfirmPopup)Open[1]).yesButton!.Press();
        // Time runs again as soon as "Yes" is pressed, before the frames in which the level is
        // loaded again.
        Assert.Equal(1f, world.clock.timeScale);
        host!.Run(2);
        Assert.Equal(1, GameController.instance!.currentLevelId);
        Assert.Empty(Open);
        Assert.Equal(GameController.PlayState.Playing, GameController.instance.playState);
    }

    [Fact]
    public void Settings_open_with_the_stored_values_apply_moves_at_once_and_store_them_on_close()
    {
        Start();
        world.store.SetFloat("MusicVolume", -20f);
        // The stored flag runs against the switch: 1 in the store shows as 0 on the slider, and
        // the slider moved to 1 is stored as 0 at the end.
        world.store.SetInt("Haptic", 1);
        GameController.instance!.OnPauseButtonClick();
        ((UIPause)Open[0]).settingButton!.Press();
        UISettings settings = Assert.IsType<UISettings>(Open[1]);

        Assert.Equal(-20f, settings.musicSlider!.value);
        // No effect volume was stored, so the slider stands at -80, its lowest value, and shows
        // the off icon.
        Assert.Equal(-80f, settings.soundFXSlider!.value);
        Assert.Equal(0f, settings.hapticSlider!.value);
        // A slider at its minimum shows the off icon, anywhere else the on icon.
        Assert.Same(settings.musicOnSprite, settings.musicIcon!.sprite);
        Assert.Same(settings.sfxOffSprite, settings.sfxIcon!.sprite);
        Assert.Same(settings.hapticOffSprite, settings.hapticIcon!.sprite);

        settings.soundFXSlider.value = -6f;
        settings.hapticSlider.value = 1f;
        Assert.True(world.audio.GetFloat("sfxVolume", out float sfx) && sfx == -6f);
        Assert.True(world.haptics.hapticsEnabled);
        Assert.Same(settings.sfxOnSprite, settings.sfxIcon.sprite);
        // The mixer already has -6, but the store is still without the key, so the -80 passed as
        // the default comes back. Only closing the popup stores the value.
        Assert.Equal(-80f, world.store.GetFloat("SFXVolume", -80f));

        settings.closeButton!.Press();
        Assert.IsType<UIPause>(Assert.Single(Open));
        Assert.Equal(-6f, world.store.GetFloat("SFXVolume"));
        Assert.Equal(-20f, world.store.GetFloat("MusicVolume"));
        Assert.Equal(0, world.store.GetInt("Haptic", 1));
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1f)]
    public void The_anti_aliasing_switch_shows_what_the_window_draws_with_and_is_stored_only_once_moved(bool drawsWithIt, bool storedOn, float shown)
    {
        Start();
        // What the window draws with is set apart from what is stored, so the two can differ. The
        // switch starts at 1 if either says so.
        world.platform.antiAliasing = drawsWithIt;
        if (storedOn)
            world.store.SetInt("AntiAliasing", 1);
        GameController.instance!.OnPauseButtonClick();
        ((UIPause)Open[0]).settingButton!.Press();
        UISettings settings = Assert.IsType<UISettings>(Open[1]);

        Assert.Equal(shown, settings.antiAliasingSlider!.value);
        // The note shows only where the stored wish and the window disagree, which is the third
        // case: stored on, drawn without.
        Assert.Equal(storedOn && !drawsWithIt, settings.antiAliasingNote!.gameObject.activeSelf);
        settings.closeButton!.Press();
        // Opening and closing without touching the switch must not write the key, so it exists
        // only where the test itself stored it.
        Assert.Equal(storedOn, world.store.HasKey("AntiAliasing"));

        ((UIPause)Open[0]).settingButton!.Press();
        settings = (UISettings)Open[1];
        // In the first case the switch goes from 0 to 1 while the window draws without it, so the
        // note appears. In the third it goes from 1 to 0, which is what the window draws with, so
        // the note goes away.
        settings.antiAliasingSlider!.value = 1f - shown;
        // Moved away from what the window draws with: it applies from the next start.
        Assert.Equal(settings.antiAliasingSlider.value == 1f != drawsWithIt, settings.antiAliasingNote!.gameObject.activeSelf);
        settings.closeButton!.Press();
        // The default of -1 equals neither expected value, so a change that was not stored cannot
        // pass for one that was.
        Assert.Equal(shown == 1f ? 0 : 1, world.store.GetInt("AntiAliasing", -1));
    }

    [Fact]
    public void The_display_settings_show_the_stored_values_and_store_each_change_at_once()
    {
        Start();
        world.store.SetInt("VSync", 0);
        // 45 is chosen because the slider has no place for it.
        world.store.SetInt("FrameCap", 45);
        GameController.instance!.OnPauseButtonClick();
        ((UIPause)Open[0]).settingButton!.Press();
        ((UISettings)Open[1]).displayButton!.Press();
        UIDisplaySettings display = Assert.IsType<UIDisplaySettings>(Open[2]);

        // A cap the popup does not offer counts as the display's rate; the rest as stored, or their defaults.
        Assert.Equal((0f, 0f, 1f, 0f), (display.fullscreenSwitch!.value, display.vSyncSwitch!.value, display.pauseOnFocusLossSwitch!.value, display.frameCapSlider!.value));
        // Place 0 on the cap slider stands for the display's own rate, and that is where the
        // unknown 45 lands.
        Assert.Equal("Display", display.frameCapText!.text);

        // The slider holds a place in the list of caps and not the cap itself: place 3 is 120.
        display.frameCapSlider.value = 3f;
        display.fullscreenSwitch.value = 1f;
        display.pauseOnFocusLossSwitch.value = 0f;
        Assert.Equal("120", display.frameCapText.text);
        // Read while the popup is still open, so the values were stored by the moves and not by
        // closing. The 1 passed for the last key differs from the expected 0, so a missing key
        // would fail.
        Assert.Equal((120, 1, 0), (world.store.GetInt("FrameCap"), world.store.GetInt("Fullscreen"), world.store.GetInt("PauseOnFocusLoss", 1)));
        // The same three values again through the getters the game reads them with, which turn the
        // stored 1 and 0 into true and false.
        Assert.Equal((120, true, false), (PersistenceManager.GetFrameCap(world.store), PersistenceManager.GetFullscreen(world.store), PersistenceManager.GetPauseOnFocusLoss(world.store)));

        display.closeButton!.Press();
        Assert.IsType<UISettings>(Open[^1]);
    }

    [Fact]
    public void The_interface_size_is_read_at_start_and_a_change_resizes_the_widgets_at_once()
    {
        Directory.CreateDirectory(data);
        // The size is read when the world starts, so it has to be in the data folder before Start
        // runs.
        using (HeadlessHost seed = GameWorld.Create(dataDirectory: data))
            seed.world.store.SetInt("UIScale", 90);
        Start();
        Assert.Equal(0.9f, world.ui.scale);
        GameController.instance!.OnPauseButtonClick();
        ((UIPause)Open[0]).settingButton!.Press();
        ((UISettings)Open[1]).displayButton!.Press();
        UIDisplaySettings display = (UIDisplaySettings)Open[2];
        // The popup is given 60 frames to come to rest. A panel still growing would spoil the
        // height taken as the base below.
        host!.Run(60);
        // The slider holds a place in the list of sizes: place 1 is 90 % and place 3, used below,
        // is 110 %.
        Assert.Equal((1f, "90 %"), (display.uiScaleSlider!.value, display.uiScaleText!.text));
        UIRect panel = display.transform.Find("Panel")!.gameObject.GetComponent<UIRect>()!;
        float before = UILayout.ScreenRectOf(panel).height;

        display.uiScaleSlider.value = 3f;
        Assert.Equal((110, "110 %"), (world.store.GetInt("UIScale"), display.uiScaleText.text));
        // No step has run since the slider moved, so the layout answers with the new scale at
        // once. The height grows by 110/90: a panel 450 px high would become 550 px.
        Assert.Equal(before * 110f / 90f, UILayout.ScreenRectOf(panel).height, 0.01f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void Every_popup_fits_the_window_at_the_largest_interface_size(int width, int height)
    {
        Start();
        world.screen.width = width;
        world.screen.height = height;
        // Takes the last entry of the list as the largest size, so the list must stay in rising
        // order.
        world.ui.scale = PersistenceManager.UIScales[^1] / 100f;
        foreach (UIPopupManager.PopupType type in Enum.GetValues<UIPopupManager.PopupType>())
        {
            UIPopup popup = UIPopupManager.ShowPopup(type)!;
            host!.Run(90);
            for (int i = 0; i < popup.transform.childCount; i++)
            {
                UIRect? part = popup.transform.GetChild(i).gameObject.GetComponent<UIRect>();
                // Looks at the popup's direct children. A part that is switched off, or has no
                // UIRect, takes up no space on the screen.
                if (part is null || !part.gameObject.activeSelf)
                    continue;
                ScreenRect r = UILayout.ScreenRectOf(part);
                Assert.True(r.x >= 0 && r.y >= 0 && r.x + r.width <= width && r.y + r.height <= height,
                    $"{type}'s {part.gameObject.name} at {r.x:0},{r.y:0} {r.width:0}x{r.height:0} leaves a {width}x{height} window");
            }
            UIPopupManager.CloseAllPopups();
            // Two frames let the closed popup go before the next type is shown.
            host.Run(2);
        }
    }

    /// <summary>
    /// Lets the caller set one field of the input state and then runs one step, so a call is one
    /// key press: navigation = 1 moves the focus one place on.
    /// </summary>
    private void Press(Action<InputState> key)
    {
        key(world.input.state);
        host!.Step();
    }

    [Fact]
    public void A_keyboard_player_reaches_the_sliders_raises_a_silent_volume_flips_the_haptics_and_is_asked_before_a_reset()
    {
        Start(level: 2);
        // Esc pauses; down to settings, Enter opens them.
        PressEsc();
        UIPause pause = (UIPause)Open[0];
        // Goes by the focus and not by a number of presses, so the order of the buttons may
        // change. The loop ends only when the focus arrives, so the widget must be reachable with
        // this key.
        while (world.input.focus.focused != pause.settingButton)
            Press(s => s.navigation = 1);
        PressEnter();
        UISettings settings = Assert.IsType<UISettings>(Open[1]);
        Assert.Equal(-80f, settings.soundFXSlider!.value);

        // Tab goes round every slider and the switch as well as the buttons.
        var reached = new HashSet<UISelectable>();
        // Six moves on from where the popup opened must take in both volume sliders and the
        // haptics switch. The set drops any widget met twice.
        for (int i = 0; i < 6; i++)
        {
            Press(s => s.navigation = 1);
            reached.Add(world.input.focus.focused!);
        }
        Assert.Contains(settings.musicSlider!, reached);
        Assert.Contains(settings.soundFXSlider, reached);
        Assert.Contains(settings.hapticSlider!, reached);

        // Right raises the focused volume a step at a time, heard at once; left lowers it; up and down do not.
        while (world.input.focus.focused != settings.soundFXSlider)
            Press(s => s.navigation = 1);
        // Other sounds may already have played, so the count is compared with its value just
        // before the step, summed over the sources because any of them may play it.
        int sounding = AudioManager.instance!.sources.Sum(a => a.oneShotCount);
        Press(s => s.horizontal = 1);
        Assert.True(AudioManager.instance.sources.Sum(a => a.oneShotCount) > sounding, "a step of the effect volume plays nothing");
        Press(s => s.horizontal = 1);
        Press(s => s.horizontal = 1);
        // Three presses to the right from -80 make three steps. The press to the left below takes
        // one back, and the two that remain are what "Done" must store at the end.
        Assert.Equal(-80f + 3 * settings.soundFXSlider.step, settings.soundFXSlider.value);
        Assert.True(world.audio.GetFloat("sfxVolume", out float sfx) && sfx == settings.soundFXSlider.value);
        Press(s => s.horizontal = -1);
        Assert.Equal(-80f + 2 * settings.soundFXSlider.step, settings.soundFXSlider.value);
        Assert.Same(settings.soundFXSlider, world.input.focus.focused);

        // The haptics switch flips with right, left or Enter.
        while (world.input.focus.focused != settings.hapticSlider)
            Press(s => s.navigation = 1);
        bool haptics = world.haptics.hapticsEnabled;
        PressEnter();
        Assert.NotEqual(haptics, world.haptics.hapticsEnabled);
        // Enter has just turned the switch the other way, so the key that restores it depends on
        // where it began: right turns haptics on, left turns them off.
        Press(s => s.horizontal = haptics ? 1 : -1);
        Assert.Equal(haptics, world.haptics.hapticsEnabled);

        // Starting again asks, with "No" in focus: Enter on it keeps the level; Esc on a second ask too.
        while (world.input.focus.focused != settings.resetButton)
            Press(s => s.navigation = 1);
        PressEnter();
        UIConfirmPopup ask = Assert.IsType<UIConfirmPopup>(Open[2]);
        Assert.Same(ask.noButton, world.input.focus.focused);
        PressEnter();
        // Two popups are left, pause and settings, so Enter on "No" closed the question and
        // nothing else.
        Assert.Equal(2, Open.Count);
        Assert.Equal(2, world.store.GetInt("Level", 2));
        // The focus is back on the reset button after the question closed, so Enter asks a second
        // time.
        PressEnter();
        PressEsc();
        // Esc closes only the topmost popup, the question, and leaves the pause and settings open.
        Assert.Equal(2, Open.Count);
        Assert.Equal(2, GameController.instance!.currentLevelId);

        // Done stores the raised volume.
        while (world.input.focus.focused != settings.closeButton)
            Press(s => s.navigation = 1);
        PressEnter();
        Assert.Equal(-80f + 2 * settings.soundFXSlider.step, world.store.GetFloat("SFXVolume"));
    }

    [Fact]
    public void The_level_reset_stores_the_settings_and_level_1_closes_every_popup_and_reloads()
    {
        Start(level: 2);
        GameController.instance!.OnPauseButtonClick();
        ((UIPause)Open[0]).settingButton!.Press();
        var settings = (UISettings)Open[1];
        settings.musicSlider!.value = -12f;

        settings.resetButton!.Press();
        UIConfirmPopup ask = Assert.IsType<UIConfirmPopup>(Open[2]);
        // Asking must change nothing: the stored level is still 2 until "Yes" is pressed.
        Assert.Equal(2, world.store.GetInt("Level"));
        ask.yesButton!.Press();

        Assert.Empty(Open);
        Assert.True(UIHome.instance!.gameObject.activeSelf);
        // The slider was moved but the settings were not closed by their own button, so this shows
        // that the reset stores them as well.
        Assert.Equal(-12f, world.store.GetFloat("MusicVolume"));
        Assert.Equal(1, world.store.GetInt("Level"));
        // The level number is already 1 here, while the level itself needs the frames below to
        // load.
        Assert.Equal(1, GameController.instance.currentLevelId);
        host!.Run(2);
        Assert.Equal("Level1", GameController.instance!.GetCurrentLevel()!.name);
    }

    /// <summary>A popup that writes down when it is closed.</summary>
    public sealed class RecordingPopup : UIPopup
    {
        public string tag = "";
        /// <summary>
        /// Static, because the popup manager makes the instances from templates and the test has no
        /// hand in it. It outlives a test, so it has to be cleared before use.
        /// </summary>
        internal static readonly List<string> closed = new();

        public override void Close()
        {
            // Written before base.Close, to catch whether the popup was still listed as active
            // when its Close was called. If it was not, the entry would read "Lower (already
            // gone)".
            closed.Add(tag + (UIPopupManager.GetActivePopups().Contains(this) ? "" : " (already gone)"));
            base.Close();
        }
    }

    [Fact]
    public void Popups_stack_newest_on_top_and_closing_all_goes_oldest_first_through_each_ones_close()
    {
        // Writes two small templates into the copied content. The doubled dollar sign keeps single
        // braces as JSON and fills in only the name in double braces, which also becomes the tag
        // that the popup records.
        foreach (string name in new[] { "Lower", "Upper" })
            File.WriteAllText(Path.Combine(content, "UI", name + ".json"),
                $$"""{ "name": "{{name}}", "components": [ { "type": "UIRect" }, { "type": "RecordingPopup", "fields": { "tag": "{{name}}" } } ] }""");
        Start();
        UIPopupManager manager = UIPopupManager.instance!;
        // Put in front of the list, so these entries are found before the shipped ones of the same
        // types.
        manager.popups.Insert(0, new UIPopupManager.Popup(UIPopupManager.PopupType.WIN, "UI/Lower"));
        manager.popups.Insert(0, new UIPopupManager.Popup(UIPopupManager.PopupType.SETTING, "UI/Upper"));
        RecordingPopup.closed.Clear();
        // Closing all with nothing open must neither fail nor call anyone's Close.
        UIPopupManager.CloseAllPopups();
        Assert.Empty(RecordingPopup.closed);

        UIPopup lower = UIPopupManager.ShowPopup(UIPopupManager.PopupType.WIN)!;
        UIPopup upper = UIPopupManager.ShowPopup(UIPopupManager.PopupType.SETTING)!;
        Assert.Equal([lower, upper], Open);
        // A later sibling is drawn over an earlier one, so the newer popup lies on top.
        Assert.True(upper.transform.GetSiblingIndex() > lower.transform.GetSiblingIndex());
        Assert.Same(manager.transform, upper.transform.parent);

        UIPopupManager.ClosePopup(upper);
        Assert.Equal([lower], Open);
        // The upper popup was closed, so a new one is needed for closing both at once.
        upper = UIPopupManager.ShowPopup(UIPopupManager.PopupType.SETTING)!;
        UIPopupManager.CloseAllPopups();

        Assert.Empty(Open);
        // Two entries, though an "Upper" popup was closed twice: ClosePopup takes a popup away
        // without calling its Close, while CloseAllPopups goes through it. Neither entry says
        // "already gone", so each popup was still listed at that moment.
        Assert.Equal(["Lower", "Upper"], RecordingPopup.closed);
        host!.Step();
        // Closing takes a popup off the list at once, but its object is destroyed only in the next
        // step.
        Assert.True(lower.isDestroyed && upper.isDestroyed);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_while_playing_and_only_once()
    {
        Start();
        GameController.instance!.OnApplicationFocusLost();
        Assert.IsType<UIPause>(Assert.Single(Open));
        // The game is already paused, so a second loss of focus must not put another pause popup
        // on top.
        GameController.instance.OnApplicationFocusLost();
        host!.Step();
        Assert.Single(Open);

        // Nor over a lost level.
        ((UIPause)Open[0]).playButton!.Press();
        host.Step();
        GameController.instance.GetPlayerKing()!.TakeDamage(10000f);
        // The king's death has opened the fail popup, and the level is no longer being played, so
        // losing the focus adds no pause.
        GameController.instance.OnApplicationFocusLost();
        Assert.IsType<UIFailPopup>(Assert.Single(Open));
    }

    [Fact]
    public void A_king_killed_mid_level_opens_the_fail_popup_whose_restart_plays_the_same_level_with_nothing_stored()
    {
        Start();
        string[] keys = ["Level", "Gem", "MusicVolume", "SFXVolume", "Haptic"];
        // Notes which keys exist, not their values. The fresh data folder is left as it is for
        // level 1, so a key that turns up later was written by the failure or the restart.
        bool[] storedBefore = keys.Select(world.store.HasKey).ToArray();
        PlayerKing king = GameController.instance!.GetPlayerKing()!;

        // No step follows: the blow itself opens the popup, stops the clock and sets the state.
        king.TakeDamage(10000f);

        UIFailPopup fail = Assert.IsType<UIFailPopup>(Assert.Single(Open));
        Assert.Equal(0f, world.clock.timeScale);
        Assert.Equal(GameController.PlayState.Failed, GameController.instance.playState);
        // Esc neither pauses nor closes it; Enter presses the focused "Try again".
        PressEsc();
        Assert.Same(fail, Assert.Single(Open));
        Assert.Same(fail.restartButton, world.input.focus.focused);
        PressEnter();
        host!.Run(2);

        Assert.Equal(1f, world.clock.timeScale);
        Assert.Empty(Open);
        Assert.Equal(1, GameController.instance!.currentLevelId);
        // Fetched anew from the controller, as the king in the variable above is the one who was
        // killed.
        Assert.False(GameController.instance.GetPlayerKing()!.IsDead());
        Assert.Equal(storedBefore, keys.Select(world.store.HasKey).ToArray());
    }

    [Fact]
    public void The_popups_templates_are_read_when_the_scene_starts_not_at_the_first_pause()
    {
        Start();
        // Gone from the disk after the start: the first pause no longer reads the file in its frame.
        foreach (string name in new[] { "PausePopup", "SettingsPopup", "FailPopup" })
        {
            string path = Path.Combine(content, "UI", name + ".json");
            Assert.True(File.Exists(path), path);
            File.Delete(path);
        }
        // The templates are gone from the disk by now, so a popup can only come from what was read
        // at the start.
        Assert.NotNull(UIPopupManager.ShowPopup(UIPopupManager.PopupType.PAUSE));
        Assert.NotNull(UIPopupManager.ShowPopup(UIPopupManager.PopupType.SETTING));
        Assert.Equal(2, Open.Count);
    }

    [Theory]
    [InlineData("UI/FailPopup.json", null, "The FAIL popup cannot be opened: No template at resource path 'UI/FailPopup'")]
    [InlineData("UI/FailPopup.json", "{ \"name\": \"Broken\", ", "UI/FailPopup.json: line 1, column 21: invalid JSON")]
    [InlineData("UI/FailPopup.json", "{ \"name\": \"NoPopup\" }", "the template \"UI/FailPopup\" has no popup component")]
    public void A_missing_or_broken_fail_popup_is_named_and_the_level_starts_again_by_itself(string file, string? replacement, string message)
    {
        // The file is changed before Start, because the templates are read while the scene starts.
        // A bad template must not keep the level itself from starting, which Start asserts.
        string path = Path.Combine(content, file.Replace('/', Path.DirectorySeparatorChar));
        if (replacement is null)
            File.Delete(path);
        else
            File.WriteAllText(path, replacement);
        Start();

        GameController.instance!.GetPlayerKing()!.TakeDamage(10000f);
        Assert.Empty(Open);
        // Each case is told apart by its message. The broken JSON is 20 characters long, so its
        // error is reported at column 21, just past the end.
        Assert.Contains(world.log.Lines(), l => l.Contains(message, StringComparison.Ordinal));

        // Real time goes on while game time stands still; the level comes back.
        host!.RunFor(2.1f);
        // A running clock and a living king show that the level was started again within those 2.1
        // s, with no popup and no key pressed.
        Assert.Equal(1f, world.clock.timeScale);
        Assert.False(GameController.instance!.GetPlayerKing()!.IsDead());
    }

    [Fact]
    public void The_progress_bar_has_a_marker_per_zone_and_fills_a_step_per_cleared_zone()
    {
        Start(level: 4);
        UIPlayerProgressSlider bar = UIPlayerProgressSlider.instance!;
        List<BattleZone> zones = GameController.instance!.GetCurrentLevel()!.GetBattleZones();
        Assert.Equal(3, zones.Count);
        // Three zones make four markers: one for the start, reached from the beginning, and one
        // for each zone.
        Assert.Equal(4, bar.GetCheckpoints().Count);
        Assert.Equal(["1", "2", "3", "4"], bar.GetCheckpoints().Select(m => m.transform.GetChild(1).gameObject.GetComponent<UIText>()!.text));
        // In a marker, child 0 is the image that shows whether it is reached and child 1 is the
        // text with its number.
        Sprite? Shown(int i) => bar.GetCheckpoints()[i].transform.GetChild(0).gameObject.GetComponent<UIImage>()!.sprite;
        Assert.Equal([bar.capturedCheckpointSprite, bar.notCapturedCheckpointSprite, bar.notCapturedCheckpointSprite, bar.notCapturedCheckpointSprite],
            [Shown(0), Shown(1), Shown(2), Shown(3)]);
        Assert.Equal(0f, bar.slider!.value);

        GameController.instance.GetCurrentLevel()!.ZoneCompleted(zones[0]);
        // The bar moves to its new value over time, so give it a quarter of a second before
        // reading it.
        host!.RunFor(0.25f);
        Assert.Equal(1f / 3f, bar.slider.value, 3);
        Assert.Same(bar.capturedCheckpointSprite, Shown(1));
        Assert.Equal(1, UIPlayerProgressSlider.GetCurrentCheckpointIndex());

        GameController.instance.GetCurrentLevel()!.ZoneCompleted(zones[1]);
        GameController.instance.GetCurrentLevel()!.ZoneCompleted(zones[2]);
        // Reports the last zone a second time on purpose: the bar must stay at 1 and the index at
        // 3.
        GameController.instance.GetCurrentLevel()!.ZoneCompleted(zones[2]);
        host.RunFor(0.25f);
        Assert.Equal(1f, bar.slider.value, 3);
        Assert.Same(bar.capturedCheckpointSprite, Shown(3));
        Assert.Equal(3, UIPlayerProgressSlider.GetCurrentCheckpointIndex());
    }

    [Fact]
    public void A_zone_cleared_while_an_earlier_one_still_stands_marks_its_own_marker()
    {
        Start(level: 4);
        UIPlayerProgressSlider bar = UIPlayerProgressSlider.instance!;
        Level level = GameController.instance!.GetCurrentLevel()!;
        List<BattleZone> zones = level.GetBattleZones();

        // The first group left behind: the second falls first.
        level.ZoneCompleted(zones[1]);
        host!.RunFor(0.25f);
        // Zone 1 in the list belongs to marker 2, as marker 0 is the start. Marker 1 stays open
        // for the zone left behind.
        Assert.Equal([true, false, true, false], Enumerable.Range(0, 4).Select(bar.IsReached));
        Sprite? Shown(int i) => bar.GetCheckpoints()[i].transform.GetChild(0).gameObject.GetComponent<UIImage>()!.sprite;
        Assert.Same(bar.notCapturedCheckpointSprite, Shown(1));
        Assert.Same(bar.capturedCheckpointSprite, Shown(2));
        // The bar goes by the furthest marker reached and not by how many zones are cleared: that
        // would give 1/3 here.
        Assert.Equal(2f / 3f, bar.slider!.value, 3);

        level.ZoneCompleted(zones[0]);
        host.RunFor(0.25f);
        Assert.Same(bar.capturedCheckpointSprite, Shown(1));
        // The earlier zone now has its own marker, but the furthest one is the same, so the bar
        // does not move.
        Assert.Equal(2f / 3f, bar.slider.value, 3);
    }

    [Fact]
    public void The_army_displays_follow_the_counts_against_the_limits()
    {
        Start();
        // The list's order is fixed here: the player's army first, the enemy's second.
        UIHudArmyStatus blue = UIHudController.instance!.armyStatusList[0], red = UIHudController.instance.armyStatusList[1];
        // The count is said once; the limit stands beside it.
        Assert.Equal("0", blue.armyCountText!.text);
        // The limit says what it limits: production circles, not the gates.
        Assert.Equal("limit 60\nfor circles", blue.armyStatusText!.text);
        // Level 1's two red groups: 8 and 20.
        Assert.Equal("28", red.armyCountText!.text);
        Assert.Equal("of 28", red.armyStatusText!.text);
        Assert.Equal(1f, red.slider!.value, 3);

        // The warrior zone under the king builds one every 1.5 s.
        host!.RunFor(3.2f);
        // At one warrior each 1.5 s the first two are ready at 1.5 and 3 s, and the third is not
        // due until 4.5 s, so 3.2 s gives exactly 2.
        Assert.Equal("2", blue.armyCountText!.text);
        Assert.Equal("limit 60\nfor circles", blue.armyStatusText.text);
        Assert.Equal(2f / 60f, blue.slider!.value, 3);

        // At the limit the circles stop, and the panel says so (a gate may take the army past it).
        GameController.instance!.GetPlayerArmy()!.armyMaxLimit = 2;
        // Refreshes the display by hand, so the new limit shows without game time passing and the
        // count stays at 2.
        UIHudController.instance.UpdateHUD();
        Assert.Equal("2", blue.armyCountText.text);
        Assert.Equal("limit 2\ncircles stop", blue.armyStatusText.text);

        GameController.instance!.GetCurrentLevel()!.GetCurrentZone()!.GetActiveEnemyUnits()[0].TakeDamage(10000f);
        host.RunFor(0.2f);
        Assert.Equal("27", red.armyCountText!.text);
        // The enemy's bar is measured against the 28 he started with, so one loss leaves 27/28,
        // about 0.964.
        Assert.Equal(27f / 28f, red.slider.value, 3);
    }
}
