using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>
/// Lays its children out in child order on an arc in its local x-y plane, the radius growing from one child to the
/// next by <see cref="spiralFactor"/> divided by the number of children, shifted by <see cref="startOffset"/>.
/// While enabled it lays them out after every frame's updates; <see cref="Rebuild"/> does it at once.
/// </summary>
public sealed class RadialLayout3D : Behaviour
{
    /// <summary>The first child's distance from the centre.</summary>
    public float radius = 5f;

    /// <summary>Where the first child stands, degrees from local +x towards local +y.</summary>
    public float startAngle;

    /// <summary>Degrees the children span from the first to the last.</summary>
    public float maxArcAngle = 180f;

    /// <summary>Added to the radius over the whole row of children.</summary>
    public float spiralFactor;

    /// <summary>Added to every child's local position.</summary>
    public Vector3 startOffset;

    /// <summary>True: each child is turned so its local +y points away from the centre.</summary>
    public bool rotateElements;

    protected override void LateUpdate() => Rebuild();

    /// <summary>Places the children now.</summary>
    public void Rebuild()
    {
        Transform t = transform;
        int n = t.childCount;
        if (n == 0)
            return;
        float step = n > 1 ? maxArcAngle / (n - 1) : 0f;
        float growth = spiralFactor / n;
        for (int i = 0; i < n; i++)
        {
            float angle = (startAngle + step * i) * MathF.PI / 180f;
            float r = radius + growth * i;
            Transform child = t.GetChild(i);
            child.localPosition = startOffset + new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, 0f);
            if (rotateElements)
                child.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle - MathF.PI / 2f);
        }
    }
}
