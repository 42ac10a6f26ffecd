namespace Kingsmarch.Engine.Tests.Support;

/// <summary>A behaviour that writes every callback it receives into a shared journal as "name:Callback".</summary>
public sealed class Probe : Behaviour
{
    public List<string>? journal;
    public Action<Probe>? onEnable;
    public Action<Probe>? onUpdate;

    private void Note(string callback) => journal?.Add($"{name}:{callback}");

    protected override void Awake() => Note("Awake");

    protected override void OnEnable()
    {
        Note("OnEnable");
        onEnable?.Invoke(this);
    }

    protected override void Start() => Note("Start");

    protected override void Update()
    {
        Note("Update");
        onUpdate?.Invoke(this);
    }

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A behaviour with no frame callbacks, to host routines.</summary>
public sealed class RoutineHost : Behaviour { }

/// <summary>A tintable component for colour tweens.</summary>
public sealed class Tint : Component, IColored
{
    public Color color { get; set; } = Color.white;
}
