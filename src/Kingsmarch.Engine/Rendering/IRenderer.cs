namespace Kingsmarch.Engine;

/// <summary>Something drawn with a material that can be swapped, and that has a box in the world: a mesh renderer or a part of a figure.</summary>
public interface IRenderer
{
    /// <summary>The material this renderer shares with others.</summary>
    Material? sharedMaterial { get; set; }

    /// <summary>This renderer's own material: on first use a copy of the shared one replaces it.</summary>
    Material material { get; set; }

    /// <summary>The renderer's box in the world.</summary>
    Bounds bounds { get; }
}
