namespace Kingsmarch.Engine;

/// <summary>A soft dark disc on the ground under a figure.</summary>
public sealed class BlobShadow : Behaviour, ISlotted
{
    public float radius = 0.5f;
    public float opacity = 0.35f;

    /// <summary>Height of the ground the shadow lies on.</summary>
    public float groundHeight;

    int ISlotted.slot { get; set; } = -1;

    protected override void OnEnable() => world.rendering.shadows.Add(this);

    protected override void OnDisable() => world.rendering.shadows.Remove(this);

    protected override void Awake() => world.rendering.shadows.Reserve();

    protected override void OnDestroy() => world.rendering.shadows.Release();
}
