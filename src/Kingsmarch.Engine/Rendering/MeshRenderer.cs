namespace Kingsmarch.Engine;

/// <summary>Draws a mesh with a material at its object's placement.</summary>
public sealed class MeshRenderer : Behaviour, ISlotted, IRenderer
{
    public Mesh mesh = Mesh.Of(MeshShape.Box);

    /// <summary>The material this renderer shares with others.</summary>
    public Material? sharedMaterial;

    int ISlotted.slot { get; set; } = -1;

    // A content field here, so the renderer interface reaches it through a property.
    Material? IRenderer.sharedMaterial
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>This renderer's own material: on first use a copy of the shared one replaces it, so changes touch this renderer only.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial)
            {
                sharedMaterial = sharedMaterial?.Clone() ?? new Material($"{name} material");
                ownsMaterial = true;
            }
            return sharedMaterial!;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = true;
        }
    }

    private bool ownsMaterial;

    /// <summary>The renderer's box in the world.</summary>
    public Bounds bounds => mesh.localBounds.Transformed(transform.localToWorldMatrix);

    protected override void OnEnable() => world.rendering.meshes.Add(this);

    protected override void OnDisable() => world.rendering.meshes.Remove(this);

    protected override void Awake() => world.rendering.meshes.Reserve();

    protected override void OnDestroy() => world.rendering.meshes.Release();
}
