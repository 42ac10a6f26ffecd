using System.Collections.Concurrent;
using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>One part of a figure as its template lays it out: where it hangs, its rest pose, and what it draws.</summary>
public readonly record struct FigurePartInfo(
    string name,
    string path,
    int parent,
    Vector3 position,
    Quaternion rotation,
    Vector3 scale,
    Mesh? mesh,
    Material? material,
    bool active);

/// <summary>
/// The parts of a unit's model, shared by every copy of its template: names and paths that clips and content
/// address, the parent of each, the rest pose, the mesh and the material. Parents come before their children.
/// </summary>
public sealed class FigureDefinition : IAsset
{
    private readonly FigurePartInfo[] parts;
    private readonly Dictionary<string, int> byPath;

    public FigureDefinition(string resourcePath, IReadOnlyList<FigurePartInfo> parts)
    {
        this.resourcePath = resourcePath;
        this.parts = parts.ToArray();
        byPath = new Dictionary<string, int>(this.parts.Length, StringComparer.Ordinal);
        for (int i = 0; i < this.parts.Length; i++)
        {
            FigurePartInfo p = this.parts[i];
            if (p.parent >= i)
                throw new ArgumentException($"part '{p.path}' comes before its parent", nameof(parts));
            // The first of two parts with one path wins, as a search of the children by name would.
            byPath.TryAdd(p.path, i);
        }
    }

    /// <summary>The template and object the figure was made from, as messages name it.</summary>
    public string resourcePath { get; }

    public int partCount => parts.Length;

    public ref readonly FigurePartInfo this[int index] => ref parts[index];

    /// <summary>The index of the part at a "/"-separated path of part names ("Body/Arm"), or -1.</summary>
    public int IndexOf(string path) => byPath.TryGetValue(path, out int i) ? i : -1;

    private float measuredRestRadius = -1f;

    /// <summary>
    /// How far from the figure's origin its meshes reach in the rest pose, in the figure's own units: what a
    /// renderer grows by a margin for the poses clips put it in, to tell whether the figure can be in view.
    /// </summary>
    public float restRadius
    {
        get
        {
            // Worked out once; two worlds asking at once work out the same number.
            if (measuredRestRadius < 0f)
                measuredRestRadius = MeasureRestRadius();
            return measuredRestRadius;
        }
    }

    private float MeasureRestRadius()
    {
        var toFigure = new Matrix4x4[parts.Length];
        float reach = 0f;
        for (int i = 0; i < parts.Length; i++)
        {
            FigurePartInfo p = parts[i];
            Matrix4x4 local = Matrix4x4.CreateScale(p.scale) * Matrix4x4.CreateFromQuaternion(p.rotation);
            local.Translation = p.position;
            toFigure[i] = p.parent < 0 ? local : local * toFigure[p.parent];
            Bounds b = p.mesh is null ? new Bounds(Vector3.Zero, Vector3.Zero) : p.mesh.localBounds.Transformed(toFigure[i]);
            reach = MathF.Max(reach, b.center.Length() + b.extents.Length());
        }
        return reach;
    }

    // Every copy's animator plays the same clips on the same parts: which part a track moves is worked out once
    // here, not in a table per copy (worlds on other threads may share a template's definition).
    private readonly ConcurrentDictionary<AnimationTrack, int> trackParts = new(ReferenceEqualityComparer.Instance);

    /// <summary>The part a clip track moves, or -1 when its path names none.</summary>
    public int PartOf(AnimationTrack track) =>
        trackParts.GetOrAdd(track, static (t, d) => t.path.Length == 0 ? -1 : d.IndexOf(t.path), this);
}
