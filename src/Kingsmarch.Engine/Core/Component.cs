namespace Kingsmarch.Engine;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
/// <remarks>
/// Lifecycle, in order: <see cref="Awake"/> the first time the object is active in the scene,
/// <see cref="OnEnable"/> / <see cref="OnDisable"/> each time the component becomes (in)active,
/// and <see cref="OnDestroy"/> once, when it is destroyed. Template components get no calls.
/// Frame callbacks (Start, Update ...) live on <see cref="Behaviour"/>.
/// </remarks>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    // Kept at attach: the transform is read for every part drawn and every unit moved, and a component never
    // changes its object.
    private Transform? ownerTransform;

    /// <summary>The scene object this component is attached to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The transform of the scene object.</summary>
    public Transform transform => ownerTransform ?? gameObject.transform;

    /// <summary>The scene object's name.</summary>
    public override string name
    {
        get => owner?.name ?? "";
        set => gameObject.name = value;
    }

    /// <summary>The lifecycle stage this component has reached.</summary>
    public ComponentStage stage { get; internal set; }

    /// <summary>True when the component is enabled and its object is active in the scene.</summary>
    public bool isActiveAndEnabled => stage == ComponentStage.Enabled;

    /// <summary>The world the component lives in.</summary>
    public World world => gameObject.world;

    internal void Attach(GameObject go)
    {
        owner = go;
        ownerTransform = this as Transform ?? go.transform;
    }

    /// <summary>Whether the component wants to be enabled (always true for a plain component).</summary>
    internal virtual bool wantsEnabled => true;

    /// <summary>Called once, the first time the scene object is active in the scene.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the component becomes active and enabled.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called each time the component stops being active and enabled.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component or its object is destroyed, if it was ever woken.</summary>
    protected virtual void OnDestroy() { }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    /// <summary>The first component of type <typeparamref name="T"/> on this component's object.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>The first component of type <typeparamref name="T"/> on this object or below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>The first component of type <typeparamref name="T"/> on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
