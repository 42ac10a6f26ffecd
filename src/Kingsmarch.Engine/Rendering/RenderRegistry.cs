namespace Kingsmarch.Engine;

/// <summary>Everything the renderer draws, kept current as components are enabled and disabled.</summary>
public sealed class RenderRegistry
{
    public SlotList<MeshRenderer> meshes { get; } = new();
    public SlotList<Figure> figures { get; } = new();
    public SlotList<SpriteRenderer> sprites { get; } = new();
    public SlotList<TextMesh3D> texts { get; } = new();
    public SlotList<BlobShadow> shadows { get; } = new();

    /// <summary>The light of the scene: the most recently enabled directional light, or null.</summary>
    public DirectionalLight? light { get; internal set; }
}
