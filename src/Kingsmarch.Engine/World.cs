using System.Numerics;
using System.Runtime.ExceptionServices;

namespace Kingsmarch.Engine;

/// <summary>The points in a frame where engine systems (physics, animation ...) plug in.</summary>
public enum FramePhase
{
    /// <summary>Start of the frame: input devices are read.</summary>
    Input,

    /// <summary>Inside every fixed step, after <c>FixedUpdate</c>: physics moves and trigger contacts.</summary>
    PhysicsStep,

    /// <summary>After tweens: animators and their state hooks.</summary>
    Animation,

    /// <summary>Very end of the frame, after deferred destroys.</summary>
    EndOfFrame,
}

/// <summary>
/// One running game: the scene, the clock, timed routines, tweens, templates and content,
/// the key-value store, the seeded random source and the debug log.
/// </summary>
/// <remarks>
/// Frame order (<see cref="Step"/>): input (widgets, joysticks), fixed steps (each: <c>FixedUpdate</c>, then
/// physics and trigger contacts), <c>Update</c>, timed routines, tweens, animation, <c>LateUpdate</c>, the camera
/// brain, deferred destroys, the end-of-frame systems and the sound output.
/// <c>Start</c> runs before a behaviour's first fixed step or frame. Static facades (<see cref="Time"/>,
/// <see cref="Debug"/> ...) reach the world that is current on the calling thread: a world is current while it
/// steps and while it wakes, switches on or tears down its objects (and gives the thread back to the world current
/// before), so its components' callbacks reach it. Making a world does not make it current: code outside a world's frames is handed its world.
/// </remarks>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? currentWorld;

    private readonly List<Action>[] systems = new List<Action>[Enum.GetValues<FramePhase>().Length];
    private double lastStoreFlush;

    /// <summary>Creates a world; the thread's current world stays as it was.</summary>
    public World(WorldOptions? options = null)
    {
        this.options = options ?? new WorldOptions();
        for (int i = 0; i < systems.Length; i++)
            systems[i] = new List<Action>();
        clock = new WorldClock();
        log = new DebugLog(this.options.logCapacity);
        random = new RandomSource(this.options.seed);
        scene = new Scene(this);
        lifecycle = new SceneLifecycle(this);
        routines = new RoutineScheduler(this);
        tweens = new Tweener(this);
        componentTypes = new ComponentTypes(this.options.componentAssemblies);
        layers = new LayerTable(this.options.componentAssemblies);
        resources = new ContentLibrary(this, this.options.contentRoot, this.options.contentOverlay);
        analytics = this.options.dataDirectory is null
            ? new RecordingAnalyticsClient()
            : new JsonLinesAnalyticsClient(this.options.dataDirectory, log, clock, this.options.appVersion);
        input = new InputSystem(this);
        cameras = new CameraBrain(this);
        indicators = new IndicatorSystem(this);
        physics = new PhysicsWorld(this);
        animation = new AnimationSystem(this);
        navigation = new NavigationWorld(this);
        store = this.options.dataDirectory is null
            ? KeyValueStore.InMemory(log)
            : KeyValueStore.Open(Path.Combine(this.options.dataDirectory, this.options.storeFileName), log, this.options.timeProvider, this.options.flushFolder, this.options.appVersion);
    }

    /// <summary>The world the static facades use on this thread, if any.</summary>
    public static World? current => currentWorld;

    /// <summary>The objects this world holds one of each, by type (a game's managers).</summary>
    public WorldServices services { get; } = new();

    internal static World CurrentOrThrow =>
        currentWorld ?? throw new InvalidOperationException("No world is current on this thread; create a World first.");

    public WorldOptions options { get; }

    public WorldClock clock { get; }

    public Scene scene { get; }

    public DebugLog log { get; }

    public RandomSource random { get; }

    public Tweener tweens { get; }

    public ContentLibrary resources { get; }

    public KeyValueStore store { get; }

    /// <summary>This frame's input, the widgets' pointer handling and the joysticks.</summary>
    public InputSystem input { get; }

    /// <summary>The size of the window the world is drawn in.</summary>
    public ScreenInfo screen { get; } = new();

    /// <summary>The enabled widget canvases.</summary>
    public UIRegistry ui { get; } = new();

    /// <summary>The camera brain: which virtual camera is shown, and the view to draw.</summary>
    public CameraBrain cameras { get; }

    /// <summary>The off-screen indicator system.</summary>
    public IndicatorSystem indicators { get; }

    /// <summary>Colliders, queries, trigger contacts and character controllers.</summary>
    public PhysicsWorld physics { get; }

    /// <summary>The walkable area and the agents on it; agents move every physics step.</summary>
    public NavigationWorld navigation { get; }

    /// <summary>The enabled animators, run once a frame after tweens.</summary>
    public AnimationSystem animation { get; }

    /// <summary>What the renderer draws.</summary>
    public RenderRegistry rendering { get; } = new();

    /// <summary>The sound mix.</summary>
    public AudioMix audio { get; } = new();

    /// <summary>Where the sound goes; silent unless the host has a device.</summary>
    public IAudioOutput audioOutput
    {
        get => output;
        set
        {
            output = value ?? new SilentAudioOutput();
            audio.outputName = output.name;
        }
    }

    private IAudioOutput output = new SilentAudioOutput();

    /// <summary>The component types content files may name.</summary>
    public ComponentTypes componentTypes { get; }

    /// <summary>The layer names that content and queries use, as the component assemblies name them.</summary>
    public LayerTable layers { get; }

    /// <summary>The analytics client: events go to analytics.jsonl in the data folder, or stay in memory without one.</summary>
    public IAnalyticsClient analytics { get; set; }

    /// <summary>The haptics library with its global switch.</summary>
    public HapticsLibrary haptics { get; } = new();

    /// <summary>Facts about the platform.</summary>
    public PlatformInfo platform { get; set; } = new();

    internal SceneLifecycle lifecycle { get; }

    internal RoutineScheduler routines { get; }

    /// <summary>Exceptions thrown by component callbacks, routines and tween callbacks so far.</summary>
    public int errorCount { get; private set; }

    /// <summary>True once the world has been disposed.</summary>
    public bool isDisposed { get; private set; }

    /// <summary>Makes this world the one the static facades use on this thread, until another is (tests, and a host that runs one world).</summary>
    public void MakeCurrent() => currentWorld = this;

    /// <summary>
    /// Makes this world current on this thread until the scope is disposed, when the world current before is
    /// again: for code outside the world's frames that runs the game's code (a scene build, an automated player).
    /// </summary>
    public Scope Enter()
    {
        World? before = currentWorld;
        currentWorld = this;
        return new Scope(before);
    }

    /// <summary>The world current before <see cref="Enter"/>, made current again on <see cref="Dispose"/>.</summary>
    public readonly struct Scope(World? before) : IDisposable
    {
        public void Dispose() => currentWorld = before;
    }

    /// <summary>Adds an engine system callback to a phase of every frame, after those added before.</summary>
    public void AddSystem(FramePhase phase, Action run)
    {
        ArgumentNullException.ThrowIfNull(run);
        systems[(int)phase].Add(run);
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> real seconds.</summary>
    public void Step(float frameSeconds)
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        using Scope entered = Enter();
        clock.BeginFrame(frameSeconds);
        try { input.Run(); }
        catch (Exception e) { ReportError(e, null, "input"); }
        RunSystems(FramePhase.Input);
        lifecycle.RunStarts();

        int steps = 0;
        while (clock.TryTakeFixedStep(steps))
        {
            steps++;
            clock.inFixedStep = true;
            try
            {
                lifecycle.RunFixedUpdates();
                navigation.Step();
                physics.Step();
                RunSystems(FramePhase.PhysicsStep);
            }
            finally
            {
                clock.inFixedStep = false;
            }
            lifecycle.RunStarts();
        }

        lifecycle.RunStarts();
        lifecycle.RunUpdates();
        routines.Run();
        tweens.Update();
        animation.Run();
        RunSystems(FramePhase.Animation);
        lifecycle.RunLateUpdates();
        cameras.Run();
        indicators.Run();
        lifecycle.RunDestroys();
        RunPendingReload();
        RunSystems(FramePhase.EndOfFrame);
        output.Pump(audio, clock.unscaledDeltaTime);
        FlushStoreNowAndThen();
    }

    private void RunSystems(FramePhase phase)
    {
        List<Action> list = systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { ReportError(e, null, phase.ToString()); }
        }
    }

    private void FlushStoreNowAndThen()
    {
        // The store writes at its own times: at most once a real second, and on Dispose.
        if (!store.isDirty || clock.unscaledTimeAsDouble - lastStoreFlush + WorldClock.Epsilon < options.storeFlushSeconds)
            return;
        lastStoreFlush = clock.unscaledTimeAsDouble;
        store.Save();
    }

    /// <summary>Makes an empty template object, kept out of the scene (templates are usually loaded from content).</summary>
    public GameObject CreateTemplate(string name) => new(this, name, inScene: false);

    /// <summary>Copies <paramref name="original"/> into the scene and places the copy's root in the world.</summary>
    /// <remarks>The copy is placed before its components wake, so <c>Awake</c> and <c>OnEnable</c> see the final placement.</remarks>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        GameObject copy = ObjectCloner.Clone(this, original, intoTemplates: false);
        Place(copy, parent);
        copy.transform.SetPositionAndRotation(position, rotation);
        Awaken(copy);
        return copy;
    }

    /// <summary>Copies <paramref name="original"/> into the scene, keeping its local placement under <paramref name="parent"/>.</summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null)
    {
        GameObject copy = ObjectCloner.Clone(this, original, intoTemplates: false);
        Place(copy, parent);
        Awaken(copy);
        return copy;
    }

    /// <summary>Copies the scene object of <paramref name="original"/> and returns the copy's counterpart of that component.</summary>
    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        GameObject copy = ObjectCloner.Clone(this, original.gameObject, intoTemplates: false, original, out Component? counterpart);
        Place(copy, parent);
        copy.transform.SetPositionAndRotation(position, rotation);
        Awaken(copy);
        return (T)counterpart!;
    }

    private void Place(GameObject copy, Transform? parent)
    {
        if (parent is null)
            return;
        GameObject p = parent.gameObject;
        if (p.world != this || p.isTemplate || p.isDestroyed)
        {
            lifecycle.DestroyImmediate(copy);
            throw new InvalidOperationException($"Cannot place a copy under '{p.name}': the parent must be a live scene object of this world.");
        }
        copy.transform.ReparentQuietly(parent);
    }

    private void Awaken(GameObject copy)
    {
        Transform? parent = copy.transform.parent;
        if (copy.activeSelf && (parent is null || parent.gameObject.activeInHierarchy))
            lifecycle.Propagate(copy, true);
    }

    internal void RequestDestroy(EngineObject obj) => lifecycle.RequestDestroy(obj);

    /// <summary>Destroys a scene object and its descendants at once (scene resets and tests; play uses <c>Destroy</c>).</summary>
    public void DestroyImmediate(GameObject go) => lifecycle.DestroyImmediate(go);

    /// <summary>What builds the scene on a reload (the game sets it to build its one scene).</summary>
    public Action<World>? sceneBuilder { get; set; }

    /// <summary>True when a reload has been asked for and will happen at the end of this frame.</summary>
    public bool isReloadPending { get; private set; }

    /// <summary>Replaces every scene object at the end of the frame: the scene is cleared, then <see cref="sceneBuilder"/> builds it again.</summary>
    public void ReloadScene() => isReloadPending = true;

    private void RunPendingReload()
    {
        if (!isReloadPending)
            return;
        isReloadPending = false;
        ClearScene();
        try
        {
            sceneBuilder?.Invoke(this);
        }
        catch (Exception e)
        {
            ReportError(e, null, "scene build");
        }
    }

    /// <summary>Destroys every scene object, tween and routine now, as a scene reload does.</summary>
    public void ClearScene()
    {
        using Scope entered = Enter();
        scene.DestroyAllImmediate();
        tweens.CancelEverything();
        navigation.Forget();
    }

    /// <summary>Logs an exception from game code and carries on, or rethrows it when <see cref="WorldOptions.rethrowErrors"/> is set.</summary>
    public void ReportError(Exception error, EngineObject? source, string where)
    {
        ArgumentNullException.ThrowIfNull(error);
        errorCount++;
        string owner = source is null ? "" : $"{source.GetType().Name} on '{source.name}' ";
        log.Log($"Error in {owner}{where}: {error}");
        if (options.rethrowErrors)
            ExceptionDispatchInfo.Capture(error).Throw();
    }

    /// <summary>Writes the store and tears the scene down.</summary>
    public void Dispose()
    {
        if (isDisposed)
            return;
        using (Enter())
        {
            // The scene goes first: its OnDestroy calls may still write to the store.
            scene.DestroyAllImmediate();
            tweens.CancelEverything();
        }
        if (store.isDirty)
            store.Save();
        isDisposed = true;
        if (currentWorld == this)
            currentWorld = null;
    }
}
