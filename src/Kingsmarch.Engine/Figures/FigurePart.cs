using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// One part of one unit's figure, as content fields and game code hold it: a renderer whose material can be
/// swapped, a point that clips move, a piece that can be hidden.
/// </summary>
public sealed class FigurePart : IRenderer
{
    // Only known by path while the template is read; after that the definition says.
    private readonly string pendingPath;

    internal FigurePart(Figure figure, int index, string path)
    {
        this.figure = figure;
        this.index = index;
        pendingPath = path;
    }

    /// <summary>The figure this part belongs to.</summary>
    public Figure figure { get; }

    /// <summary>The part's place in its figure's definition (-1 only while a template is being read).</summary>
    public int index { get; internal set; }

    /// <summary>The part's path of names below the figure's object ("Body/Arm/Sword").</summary>
    public string path => figure.definition is { } d && index >= 0 ? d[index].path : pendingPath;

    public string name => figure.definition is { } d && index >= 0 ? d[index].name : pendingPath;

    public Material? sharedMaterial
    {
        get => figure.GetMaterial(index);
        set => figure.SetMaterial(index, value, owned: false);
    }

    public Material material
    {
        get => figure.OwnMaterial(index);
        set => figure.SetMaterial(index, value, owned: true);
    }

    /// <summary>Whether the part itself is shown (its parents must be shown too for it to be drawn).</summary>
    public bool activeSelf
    {
        get => figure.IsShownSelf(index);
        set => figure.SetShown(index, value);
    }

    public Vector3 localPosition
    {
        get => figure.GetLocalPosition(index);
        set => figure.SetLocalPosition(index, value);
    }

    public Quaternion localRotation
    {
        get => figure.GetLocalRotation(index);
        set => figure.SetLocalRotation(index, value);
    }

    public Vector3 localScale
    {
        get => figure.GetLocalScale(index);
        set => figure.SetLocalScale(index, value);
    }

    /// <summary>The matrix from the part's space to the world (row vectors).</summary>
    public Matrix4x4 localToWorldMatrix => figure.PartToWorld(index);

    /// <summary>The part's origin in the world.</summary>
    public Vector3 position => figure.PartToWorld(index).Translation;

    public Bounds bounds
    {
        get
        {
            Mesh? mesh = figure.definition?[index].mesh;
            Matrix4x4 m = figure.PartToWorld(index);
            return mesh is null ? new Bounds(m.Translation, default) : mesh.localBounds.Transformed(m);
        }
    }

    public override string ToString() => $"{figure.name}/{path}";
}
