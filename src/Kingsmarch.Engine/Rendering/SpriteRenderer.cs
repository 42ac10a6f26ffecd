using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>A flat sprite lying in its object's local x-z plane (on the ground when the object is upright).</summary>
public sealed class SpriteRenderer : Behaviour, IColored, ISlotted
{
    public Sprite sprite = Sprite.Of(SpriteShape.Circle);
    public Color tint = Color.white;

    /// <summary>Width (local x) and depth (local z) in world units, before the object's scale.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>Sprites draw low order first; equal orders in no set order.</summary>
    public int sortingOrder;

    int ISlotted.slot { get; set; } = -1;

    public Color color
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>The sprite's box in the world.</summary>
    public Bounds bounds => new Bounds(Vector3.Zero, new Vector3(size.X, 0f, size.Y)).Transformed(transform.localToWorldMatrix);

    protected override void OnEnable() => world.rendering.sprites.Add(this);

    protected override void OnDisable() => world.rendering.sprites.Remove(this);

    protected override void Awake() => world.rendering.sprites.Reserve();

    protected override void OnDestroy() => world.rendering.sprites.Release();
}
