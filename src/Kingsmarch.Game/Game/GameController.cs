using System.Globalization;
using System.Numerics;
using Kingsmarch.Engine;

namespace Kingsmarch.Game;

/// <summary>
/// The single manager of the game scene: loads the catalogue and the level its source chooses, builds it, points
/// the cameras, applies the stored settings and keeps the gems; answers the play flow's win and loss (the
/// announcements, what a win stores, the fail popup) and restarts play by reloading the scene. What the level's
/// components need from the scene (armies, templates, targeting, colours, cameras) they find in its
/// <see cref="LevelContext"/>, which it fills.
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

    private LevelContext context => LevelContext.Of(world);

    /// <summary>Why the level could not be started (or was stopped), or null: the current world's first problem since its scene was built.</summary>
    public static string? contentError => WorldState.Current?.contentError;

    /// <summary>The first problem <paramref name="world"/> met since its scene was built, or null: for code outside the world's frames.</summary>
    public static string? ContentErrorOf(World world) => WorldState.Of(world).contentError;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        base.Awake();
        context.UseScene(this);
        // The flow outlives the scene; its controller answers a win and a loss while it lives (enabled or not).
        flow.won += OnWon;
        flow.lost += OnLost;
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
        gem = PersistenceManager.GetGem(world.store);
        PayUnclaimedReward();
        UIHome.instance?.gem?.Init(gem);
    }

    protected override void OnDestroy()
    {
        world.resources.problemReported -= OnContentProblem;
        flow.won -= OnWon;
        flow.lost -= OnLost;
        // The next scene's controller fills the context again; nothing of this level is kept.
        context.UseLevel(null, "the level");
        context.UseScene(null);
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
        world.audio.SetFloat("musicVolume", PersistenceManager.GetMusicVolume(world.store));
        world.audio.SetFloat("sfxVolume", PersistenceManager.GetSFXVolume(world.store));
        HapticManager.EnableHapticFeedback(PersistenceManager.GetHaptic(world.store));
        world.ui.scale = PersistenceManager.GetUIScale(world.store) / 100f;
    }

    /// <summary>What the screens call the level being played: "Level 3", or the road's "Road 5" (the daily road's "Daily road 5").</summary>
    public string levelTitle => source.level.title;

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
            context.UseLevel(null, "the level");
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
        // Before the level's set-up: its zones and armies find each other and the templates through the context.
        context.UseLevel(currentLevel, path);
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
        context.UseLevel(level, "the level");
        flow.Started(source.level, stoppedByContent: false);
    }

    /// <summary>The level won last in this scene, or null before a win: its reward keeps its best result.</summary>
    public PlayedLevel? completedLevel { get; private set; }

    /// <summary>Victory: the play flow takes it (once, and only from play), and the controller answers it (<see cref="OnWon"/>).</summary>
    public void LevelCompleted() => flow.Complete();

    // The level is won: announced, reported, and the level source stores what the win stores.
    private void OnWon(PlayedLevel won)
    {
        completedLevel = won;
        RaiseLevelCompleted(won.number);
        world.analytics.AddProgressionEvent(ProgressionStatus.Complete, won.analyticsName);
        source.Won();
        // The reward is the army that climbs the meter; kept with the next level until it is paid.
        PersistenceManager.SaveUnclaimedReward(world.store, GetPlayerArmy()?.activeUnits.Count ?? 0);
        world.indicators.enabled = false;
    }

    /// <summary>Defeat: the play flow takes it (time stops), and the controller answers it (<see cref="OnLost"/>).</summary>
    public void GameFailed() => flow.Fail();

    // The level is lost: the fail popup opens, the failure haptic plays and the failure is reported with the zone reached.
    private void OnLost(PlayedLevel lost)
    {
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
    /// Reloads the one game scene at the end of the frame (<see cref="PlayFlow.Reload"/>); the new scene's
    /// controller plays what the level source chooses then (the stored level, a replay going on, or the road's level).
    /// </summary>
    public void RestartCurrentScene() => flow.Reload();

    private System.Collections.IEnumerator RestartAfter(float realSeconds)
    {
        yield return Wait.RealSeconds(realSeconds);
        flow.Reload();
    }

    /// <summary>The pause button: opens the pause popup, which stops time itself.</summary>
    public void OnPauseButtonClick()
    {
        // A lost or won level has nothing to pause; its own screens are in charge.
        if (playState is PlayState.Failed or PlayState.Won)
            return;
        UIPopupManager.ShowPopup(UIPopupManager.PopupType.PAUSE);
    }

    /// <summary>The window lost the focus: pause as the pause button does, but only while playing with no popup open.</summary>
    public void OnApplicationFocusLost() => flow.PauseIfPlaying();

    public void SwitchToPlayCamera() => context.SwitchToPlayCamera();

    public void SwitchToVictoryCamera1() => context.SwitchToVictoryCamera1();

    public void SwitchToVictoryCamera2() => context.SwitchToVictoryCamera2();

    public void SwitchToFailCamera() => context.SwitchToFailCamera();

    /// <summary>The indicator and splat tint of a side (the components read it from their <see cref="LevelContext"/>).</summary>
    public static Color GetHUDElementColor(bool isEnemy) => instance is { } c ? c.HUDElementColor(isEnemy) : Color.white;

    private Color HUDElementColor(bool isEnemy) => isEnemy ? enemyHUDElementColor : playerHUDElementColor;

    /// <summary>Lays a random blood splat at <paramref name="splatPosition"/> (see <see cref="LevelContext.SpawnRandomSplat"/>).</summary>
    public static void SpawnRandomSplat(bool isEnemy, Vector3 splatPosition, float scale)
    {
        if (instance is { } c)
            c.context.SpawnRandomSplat(isEnemy, splatPosition, scale);
    }

    /// <summary>Pays a won level's reward (earn or no thanks): the gems and the end of the unclaimed reward, in one store write.</summary>
    public void ClaimReward(int amount)
    {
        // The unclaimed reward is the army that reached the castle; with the gems, the level's best result.
        int army = PersistenceManager.GetUnclaimedReward(world.store);
        EarnGem(amount);
        PersistenceManager.SaveUnclaimedReward(world.store, 0);
        LevelResults.Of(world).RewardPaid(amount);
        if (completedLevel is { inCatalogue: true } won)
            PersistenceManager.SaveBest(world.store, won.number, army, amount);
    }

    // A run that ended between the win and its payment: the plain reward, at the next start.
    private void PayUnclaimedReward()
    {
        int unclaimed = PersistenceManager.GetUnclaimedReward(world.store);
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

    // Gems stay within 0 and the largest count the store holds, whatever a damaged store or a huge reward says.
    public void EarnGem(int amount)
    {
        gem = PersistenceManager.Count((long)gem + amount);
        PersistenceManager.SaveGem(world.store, gem);
    }

    public void SpendGem(int amount)
    {
        gem = PersistenceManager.Count((long)gem - amount);
        PersistenceManager.SaveGem(world.store, gem);
    }

    public int GetGem() => gem;
}
