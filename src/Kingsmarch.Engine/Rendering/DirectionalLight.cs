namespace Kingsmarch.Engine;

/// <summary>Sunlight along the object's forward direction, with an ambient fill.</summary>
public sealed class DirectionalLight : Behaviour
{
    public Color tint = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.47f, 0.55f);

    protected override void OnEnable() => world.rendering.light = this;

    protected override void OnDisable()
    {
        if (world.rendering.light == this)
            world.rendering.light = null;
    }
}
