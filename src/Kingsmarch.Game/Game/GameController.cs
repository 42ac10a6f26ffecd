using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The single manager of the game scene: loads the catalogue and the stored level, builds the level, points
/// the cameras, applies the stored settings and keeps the gems; ends a level in victory or failure and restarts
/// play by reloading the scene.
/// </summary>
/// <remarks>
/// A level that cannot be built (catalogue, record, template or its Level component missing) is not started:
/// <see cref="contentError"/> says why, once, and the log has the same line; no stored value is changed.
/// </remarks>
public sealed partial class GameController : Manager<GameController>
{
    /// <summary>Where play stands: screens, keys and popups ask this instead of guessing from the time scale.</summary>
    public enum PlayState { Loading, Playing, Paused, Failed, Won }

    /// <summary>Where play stands now (its owner, <see cref="flow"/>, moves it).</summary>
    public PlayState playState => flow.state;

    /// <summary>The owner of the state of play and the time scale (the world's, outliving the scene).</summary>
    public PlayFlow flow => PlayFlow.Of(world);

    /// <summary>Catalogue id of the level being played (from 1); once it is won, of the level played next. A road level leaves it as it was.</summary>
    public int currentLevelId => source.catalogueLevel;

    private LevelSource source => LevelSource.Of(world);

    /// <summary>The level being played, as the player knows it (the campaign's, a replay or the road's).</summary>
    public PlayedLevel playedLevel => source.level;

    /// <summary>The on-screen joystick handed to the player's king.</summary>
    public Joystick? joystick;

    private int gem;

    /// <summary>Blood-splat templates; one is picked at random per death.</summary>
    public List<GameObject> splatPrefabs = new();

    public VirtualCamera? playCam;
    public VirtualCamera? victoryCam1;
    public VirtualCamera? victoryCam2;
    public VirtualCamera? failCam;

    public Color playerHUDElementColor = new(0.16f, 0.42f, 0.9f);
    public Color enemyHUDElementColor = new(0.9f, 0.33f, 0.16f);

    private Level? currentLevel;
    private string currentLevelPath = "the level";

    /// <summary>Why the level could not be started (or was stopped), or null: the current world's first problem since its scene was built.</summary>
    public static string? contentError => WorldState.Current?.contentError;

    /// <summary>The first problem <paramref name="world"/> met since its scene was built, or null: for code outside the world's frames.</summary>
    public static string? ContentErrorOf(World world) => WorldState.Of(world).contentError;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        base.Awake();
        // Content that breaks while the level plays (a tree script, say) stops it like content that breaks at load.
        world.resources.problemReported += OnContentProblem;
        // The master mixer's two exposed parameters scale the music and the effects.
        world.audio.ExposeParameter("musicVolume", "music");
        world.audio.ExposeParameter("sfxVolume", "sfx");
    }

    protected override void Start()
    {
        // The record of the levels played (the victory popup's chart, the levels' results) listens from the first level on.
        LevelResults.Of(world);
        IDFAManager.Init();
        if (!LevelDB.Load())
        {
            Report(LevelDB.instance?.loadError ?? "The game scene has no level catalogue (LevelDB)");
            return;
        }
        source.Take();
        if (source.waiting)
            StartRoutine(LoadWhenMade());
        else
            LoadCurrentLevel();
        InitSettings();
        gem = PersistenceManager.GetGem();
        PayUnclaimedReward();
        UIHome.instance?.gem?.Init(gem);
    }

    protected override void OnDestroy()
    {
        world.resources.problemReported -= OnContentProblem;
        ForgetTargets();
        base.OnDestroy();
    }

    internal static void ClearContentError()
    {
        if (WorldState.Current is { } state)
            state.contentError = null;
    }

    // Already in the log; the first one is what the player is shown, and the broken level stops where it is.
    private void OnContentProblem(string message)
    {
        WorldState.Of(world).contentError ??= message;
        flow.StopForContent();
    }

    internal static void Report(string message)
    {
        if (WorldState.Current is { } state)
            state.contentError ??= message;
        Debug.Log(message);
    }

    private void InitSettings()
    {
        world.audio.SetFloat("musicVolume", PersistenceManager.GetMusicVolume());
        world.audio.SetFloat("sfxVolume", PersistenceManager.GetSFXVolume());
        HapticManager.EnableHapticFeedback(PersistenceManager.GetHaptic());
        world.ui.scale = PersistenceManager.GetUIScale() / 100f;
    }

    /// <summary>What the screens call the level being played: "Level 3", or the road's "Road 5" (the daily road's "Daily road 5").</summary>
    public string levelTitle => source.level.title;

    /// <summary>The title of the level won last, for the victory popup.</summary>
    public string completedTitle => completedLevel?.title ?? "";

    // The road's next level is still being made and judged: the scene waits for it, then builds it.
    private System.Collections.IEnumerator LoadWhenMade()
    {
        while (source.waiting)
            yield return null;
        LoadCurrentLevel();
    }

    /// <summary>Builds the level the level source chose (the campaign's <see cref="currentLevelId"/>, a replay or the road's) and starts it.</summary>
    public void LoadCurrentLevel()
    {
        PlayedLevel played = source.level;
        world.analytics.AddProgressionEvent(ProgressionStatus.Start, played.analyticsName);
        if (EngineObject.IsAlive(currentLevel))
        {
            Debug.Log("Cleaning amd unloading old level");
            currentLevel!.CleanUp();
            EngineObject.Destroy(currentLevel.gameObject);
            currentLevel = null;
        }
        UnspawnActive<Unit>();
        UnspawnActive<Ammo>();
        // Query buffers are shared by every level: what they found in the old one must not keep it alive.
        WorldState.Of(world).ForgetFound();
        Debug.Log(played.inCatalogue ? "Loading new level " + Number(played.number) : "Loading the road's level " + Number(played.number));
        if (source.TemplatePath(out string problem) is not { } path)
        {
            Report(problem);
            return;
        }
        currentLevel = InstantiateLevel(path, played.inCatalogue ? "Level " + Number(played.number) : $"The road's level {Number(played.number)}");
        if (currentLevel is null)
            return;
        world.indicators.enabled = true;
        currentLevel.Init();
        if (currentLevel.playerKing is not null)
            currentLevel.playerKing.joystick = joystick;
        // Zones first, so an enemy army's limit counts the units they just placed.
        foreach (Army army in currentLevel.armyBases)
            army?.Init();
        LevelPreparation.FillPools(this, currentLevel);
        currentLevel.castle?.Init();
        UIPlayerProgressSlider.Init();
        UIHome.Init();

        Vector3? remembered = playCam?.follow is { } oldTarget && !oldTarget.isDestroyed ? oldTarget.position : null;
        Transform? king = currentLevel.playerKing?.transform;
        if (playCam is not null)
            // A level without a king (the benchmark's battle) is watched from its squad.
            playCam.follow = king ?? currentLevel.gameObject.GetComponentInChildren<Squad>()?.transform;
        if (failCam is not null)
            failCam.follow = king;
        if (victoryCam2 is not null)
            victoryCam2.follow = currentLevel.castle?.transform;
        SwitchToPlayCamera();
        // A content problem met while the level was built has stopped it: it stays stopped under the message.
        flow.Started(played, stoppedByContent: contentError is not null);
        LevelPreparation.CollectGarbage();
        if (remembered is Vector3 before && king is not null && playCam is not null)
            playCam.OnTargetObjectWarped(king, king.position - before);
        // The new level's elements register when their components start.
        world.indicators.RemoveAllElements();
        RaiseLevelStarted(played.number);
    }

    // Units and shots left in the scene go back to the pool (which destroys what it did not make).
    private void UnspawnActive<T>() where T : Component
    {
        foreach (T active in world.scene.FindAll<T>())
            ObjectPoolManager.Unspawn(active.gameObject);
    }

    private Level? InstantiateLevel(string path, string what)
    {
        currentLevelPath = path;
        if (!world.resources.TryLoadTemplate(path, out GameObject? template, out string error))
        {
            Report($"{what} cannot be built: {error}");
            return null;
        }
        GameObject copy = world.Instantiate(template!);
        copy.transform.SetAsLastSibling();
        copy.transform.localScale = Vector3.One;
        copy.transform.position = Vector3.Zero;
        Level? level = copy.GetComponent<Level>();
        if (level is null)
        {
            world.DestroyImmediate(copy);
            Report($"{what} cannot be built: the template \"{path}\" has no Level component");
        }
        return level;
    }

    /// <summary>The level being played, or null.</summary>
    public Level? GetCurrentLevel() => currentLevel;

    /// <summary>Makes an already built level the current one and starts play on it (tests build levels in code).</summary>
    internal void UseLevel(Level level)
    {
        currentLevel = level;
        flow.Started(source.level, stoppedByContent: false);
    }

    /// <summary>The level won last in this scene, or null before a win: the victory popup shows it.</summary>
    public PlayedLevel? completedLevel { get; private set; }

    /// <summary>The catalogue number of the level won last in this scene (0 before a win, and for a road level).</summary>
    public int completedLevelId => completedLevel is { inCatalogue: true } won ? won.number : 0;

    /// <summary>Victory: announces it, reports it, and has the level source store what the win stores.</summary>
    public void LevelCompleted()
    {
        if (!flow.Complete())
            return;
        PlayedLevel played = source.level;
        completedLevel = played;
        RaiseLevelCompleted(played.number);
        world.analytics.AddProgressionEvent(ProgressionStatus.Complete, played.analyticsName);
        source.Won();
        // The reward is the army that climbs the meter; kept with the next level until it is paid.
        PersistenceManager.SaveUnclaimedReward(GetPlayerArmy()?.activeUnits.Count ?? 0);
        world.indicators.enabled = false;
    }

    /// <summary>Defeat: time stops, the fail popup opens, the failure haptic plays and the failure is reported with the zone reached.</summary>
    public void GameFailed()
    {
        if (!flow.Fail())
            return;
        if (UIPopupManager.ShowPopup(UIPopupManager.PopupType.FAIL) is null)
        {
            // Without its popup nobody could leave a frozen game: start the level again after a moment.
            Debug.Log("No fail popup; the level starts again in 2 s");
            StartRoutine(RestartAfter(2f));
        }
        HapticManager.Failure();
        int phase = currentLevel?.GetCurrentZoneIndex() ?? 0;
        world.analytics.AddProgressionEvent(ProgressionStatus.Fail, source.level.analyticsName, "Phase" + Number(phase));
    }

    /// <summary>
    /// Reloads the one game scene at the end of the frame; the new scene's controller plays what the level source
    /// chooses then (the stored level, a replay going on, or the road's level).
    /// </summary>
    public void RestartCurrentScene()
    {
        source.BeforeReload();
        flow.Reloading();
        world.ReloadScene();
    }

    private System.Collections.IEnumerator RestartAfter(float realSeconds)
    {
        yield return Wait.RealSeconds(realSeconds);
        RestartCurrentScene();
    }

    /// <summary>The pause button: opens the pause popup, which stops time itself.</summary>
    public void OnPauseButtonClick()
    {
        // A lost or won level has nothing to pause; its own screens are in charge.
        if (playState is PlayState.Failed or PlayState.Won)
            return;
        UIPopupManager.ShowPopup(UIPopupManager.PopupType.PAUSE);
    }

    /// <summary>Quit asks first: "No" has the focus.</summary>
    public void AskQuit()
    {
        if (UIConfirmPopup.Ask("Quit the game?\n<size=24>Your progress is saved.</size>", Quit) is null)
            Quit();
    }

    /// <summary>Saves and asks the host to close, as the window's close button does.</summary>
    public void Quit()
    {
        world.store.Save();
        world.platform.quitRequested = true;
    }

    /// <summary>The window lost the focus: pause as the pause button does, but only while playing with no popup open.</summary>
    public void OnApplicationFocusLost() => PauseIfPlaying();

    /// <summary>
    /// Something over the game wants it still (the window lost the focus, the controls list opened): pause as the
    /// pause button does, but only while playing with no popup open.
    /// </summary>
    public void PauseIfPlaying()
    {
        if (playState == PlayState.Playing && UIPopupManager.GetActivePopups().Count == 0 && world.input.pauseButton is { isActiveAndEnabled: true } pause)
            pause.Press();
    }

    public void SwitchToPlayCamera() => ShowOnly(playCam);

    public void SwitchToVictoryCamera1()
    {
        if (victoryCam1 is not null && playCam is not null)
            victoryCam1.fieldOfView = playCam.fieldOfView;
        ShowOnly(victoryCam1);
    }

    public void SwitchToVictoryCamera2() => ShowOnly(victoryCam2);

    public void SwitchToFailCamera() => ShowOnly(failCam);

    private void ShowOnly(VirtualCamera? shown)
    {
        foreach (VirtualCamera? cam in new[] { playCam, victoryCam1, victoryCam2, failCam })
        {
            if (cam is not null && cam != shown)
                cam.gameObject.SetActive(false);
        }
        shown?.gameObject.SetActive(true);
    }

    /// <summary>The indicator and splat tint of a side.</summary>
    public static Color GetHUDElementColor(bool isEnemy)
    {
        GameController? c = instance;
        if (c is null)
            return Color.white;
        return isEnemy ? c.enemyHUDElementColor : c.playerHUDElementColor;
    }

    /// <summary>Lays a random blood splat from the pool at <paramref name="splatPosition"/>, tinted for the side, growing to <paramref name="scale"/>.</summary>
    public static void SpawnRandomSplat(bool isEnemy, Vector3 splatPosition, float scale)
    {
        GameController? c = instance;
        if (c is null || c.splatPrefabs.Count == 0)
        {
            Debug.Log("No splat templates in the game scene; no splat laid");
            return;
        }
        GameObject template = c.splatPrefabs[c.world.random.Range(0, c.splatPrefabs.Count)];
        GameObject? splat = ObjectPoolManager.Spawn(template, splatPosition, template.transform.rotation);
        if (splat is null)
            return;
        if (splat.GetComponentInChildren<SpriteRenderer>() is { } sprite)
            sprite.tint = GetHUDElementColor(isEnemy);
        splat.transform.localScale = Vector3.Zero;
        // Eased by the splat itself, not a tween: one is laid at every death, and a battle must not allocate.
        ScaleEaser grow = splat.GetComponent<ScaleEaser>() ?? splat.AddComponent<ScaleEaser>();
        grow.Play(new Vector3(scale), 0.3f);
    }

    /// <summary>Pays a won level's reward (earn or no thanks): the gems and the end of the unclaimed reward, in one store write.</summary>
    public void ClaimReward(int amount)
    {
        // The unclaimed reward is the army that reached the castle; with the gems, the level's best result.
        int army = PersistenceManager.GetUnclaimedReward();
        EarnGem(amount);
        PersistenceManager.SaveUnclaimedReward(0);
        LevelResults.Of(world).RewardPaid(amount);
        if (completedLevel is { inCatalogue: true } won)
            PersistenceManager.SaveBest(won.number, army, amount);
    }

    // A run that ended between the win and its payment: the plain reward, at the next start.
    private void PayUnclaimedReward()
    {
        int unclaimed = PersistenceManager.GetUnclaimedReward();
        if (unclaimed == 0)
            return;
        Debug.Log($"The last won level's reward was never claimed: {Number(unclaimed)} gems are paid now");
        ClaimReward(unclaimed);
    }

    /// <summary>
    /// The victory popup could not open: the player is not left on the boxes. The plain reward is paid, the
    /// problem is reported, and the next level starts after a moment, as after a defeat without its popup.
    /// </summary>
    public void GoOnWithoutVictoryPopup(int reward)
    {
        Report($"The victory popup cannot be opened; the reward of {Number(reward)} gems is paid and the next level starts in 2 s");
        ClaimReward(reward);
        StartRoutine(RestartAfter(2f));
    }

    public void EarnGem(int amount)
    {
        gem += amount;
        PersistenceManager.SaveGem(gem);
    }

    public void SpendGem(int amount)
    {
        gem = Math.Max(0, gem - amount);
        PersistenceManager.SaveGem(gem);
    }

    public int GetGem() => gem;
}
