using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>A collider's shape in world space, for exact tests.</summary>
internal readonly struct Shape
{
    public enum Kind : byte { Sphere, Box, Capsule }

    public readonly Kind kind;

    /// <summary>Sphere and box: the centre. Capsule: one end of its segment.</summary>
    public readonly Vector3 a;

    /// <summary>Capsule: the other end of its segment.</summary>
    public readonly Vector3 b;

    public readonly float radius;
    public readonly Quaternion rotation;
    public readonly Vector3 halfExtents;

    private Shape(Kind kind, Vector3 a, Vector3 b, float radius, Quaternion rotation, Vector3 halfExtents)
    {
        this.kind = kind;
        this.a = a;
        this.b = b;
        this.radius = radius;
        this.rotation = rotation;
        this.halfExtents = halfExtents;
    }

    public static Shape Sphere(Vector3 center, float radius) => new(Kind.Sphere, center, center, radius, Quaternion.Identity, default);

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) => new(Kind.Box, center, center, 0f, rotation, halfExtents);

    public static Shape Capsule(Vector3 a, Vector3 b, float radius) => new(Kind.Capsule, a, b, radius, Quaternion.Identity, default);
}
